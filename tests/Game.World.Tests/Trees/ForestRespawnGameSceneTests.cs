using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The booted game: a harvested forest is asked about and respawns after the reload; a single tree regrows for an advertisement.</summary>
public sealed class ForestRespawnGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes the host and starts another to play the next launch
    /// of the game.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Each report is kept with its game time, so both the order and the delay can be checked.
    /// </summary>
    private readonly List<(string Group, float Time)> _reports = new();
    private GameRun _run = null!;

    public void Dispose()
    {
        // These two switches are static and outlive the test, so they are put back for the tests
        // that follow.
        Tutorial.TutorialFeature.DeveloperDisabled = false;
        ((AdsStandIn)PlatformServices.ads).Instant = false;
        _host.Dispose();
        _folder.Dispose();
    }

    private void Boot(bool tutorialDone = true)
    {
        ((AdsStandIn)PlatformServices.ads).Instant = true;
        // Set before the run is created, so the tutorial finds the switch already in place when
        // the game starts.
        Tutorial.TutorialFeature.DeveloperDisabled = tutorialDone;
        _run = new GameRun(_host, features: SceneFeatures.With(typeof(ForestRespawnFeature), typeof(InteractionViewFeature), typeof(Tutorial.TutorialFeature)));
        _run.RunUntilGameStarted();
        // The save data is reachable only once the game has started, so the flag is set here and
        // not in a file beforehand.
        SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = tutorialDone;
        ForestTreesManager.OnGroupReadyToRespawn += g => _reports.Add((g.GroupId, Time.time));
        _run.RunFor(0.3f);
    }

    /// <summary>
    /// Searched for on each read, because a reload replaces the manager. Single throws if there is
    /// none or more than one.
    /// </summary>
    private static ForestTreesManager Manager => EngineObject.FindObjectsOfType<ForestTreesManager>().Single();

    private static TreeSaveStateProvider Tree(string name) =>
        EngineObject.FindObjectsOfType<TreeSaveStateProvider>().Single(t => t.TreeId == name);

    /// <summary>
    /// The site names are also the trees' ids, so the results can be passed to Tree and Harvest.
    /// They keep the layout's order, which makes an index such as [2] pick the same tree each time.
    /// </summary>
    private static List<string> TreesOf(WoodType wood) =>
        WorldLayout.Default.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Wood == wood).Select(s => s.Name).ToList();

    /// <summary>The tree as a save restores it once it was felled, every joint broken and every log carried off.</summary>
    private static void Harvest(string name)
    {
        var tree = Tree(name);
        var logs = tree.GetComponent<TreeFelledStateBuilder>()!.UpperTrunkRoot!.GetComponent<FallenTrunkController>()!;
        var lying = tree.transform.position + new Vector3(3f, 0.4f, 0f);
        // The quarter turn about Z lays the trunk flat along X, 3 m beside the stump. Listing all
        // joint ids and all log ids is what makes the tree fully harvested and not just felled.
        tree.RestoreFromSaveData(new TreeSaveData(name, new TreeFelledSaveData(lying, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), true),
            new FallenTrunkSaveData(logs.Joints.Select(j => j!.JointId).ToList(), logs.LogSegments.Select(l => l!.LogId).ToList())));
    }

    private void RunUntilReloaded(ForestTreesManager before)
    {
        // A reload shows as a manager that is a different object from the one before, so callers
        // must fetch theirs before they confirm.
        Assert.True(_host.RunUntil(() => EngineObject.FindObjectsOfType<ForestTreesManager>().Any(m => !ReferenceEquals(m, before)), 600));
        _run.RunFor(0.3f);
    }

    [Fact]
    public void A_harvested_forest_is_asked_about_half_a_second_later_and_the_one_shown_respawns_while_the_other_is_asked_again()
    {
        Boot();
        var manager = Manager;
        var window = EngineObject.FindObjectsOfType<RespawnTreesTutorial>().Single();
        Assert.True(window.gameObject.activeSelf);
        Harvest(TreesOf(WoodType.Oak)[0]);
        // No frame runs during the harvests, so this one time holds for all of them. The lone oak
        // does not complete its forest and must bring no report.
        var harvestedAt = Time.time;
        foreach (var name in TreesOf(WoodType.Birch).Concat(TreesOf(WoodType.Spruce)))
        {
            Harvest(name);
        }

        // 0.45 s is just short of the half second and 0.1 s more passes it, which brackets the
        // delay from both sides.
        _run.RunFor(0.45f);
        Assert.Empty(_reports);
        _run.RunFor(0.1f);

        // Both forests, in the order they became ready, by one report half a second after the harvest.
        Assert.Equal(["Forest_Birch", "Forest_Spruce"], _reports.Select(r => r.Group));
        Assert.All(_reports, r => Assert.InRange(r.Time - harvestedAt, 0.49f, 0.52f));
        Assert.Contains(SaveSystem.Instance!.Data.Trees.Trees, t => t.TreeId == TreesOf(WoodType.Birch)[0] && t.IsFelled);
        Assert.Same(manager.Groups.Single(g => g!.GroupId == "Forest_Birch"), window.CurrentGroup);
        Assert.Contains(Localization.Get("ForestName_Birch"), window.TutorialText!.text);
        // The window shows one forest at a time; the other waits in its queue.
        Assert.Single(window.QueuedGroups);

        _run.RunFor(1.1f);
        window.OnGotItButtonClick();
        RunUntilReloaded(manager);
        // The event system in use must belong to the newly loaded scene, or the windows' buttons
        // would hang on one from the old scene.
        Assert.Equal(SceneManager.GetActiveScene(), EventSystem.current!.gameObject.scene);
        Assert.NotNull(EventSystem.current.GetComponent<DesktopPointerAdapter>()?.actionButton);

        // The forest the window showed stands again; the other one and the lone harvested oak keep their records.
        Assert.All(TreesOf(WoodType.Birch), n => Assert.False(Tree(n).IsFelled));
        Assert.All(TreesOf(WoodType.Spruce), n => Assert.True(Tree(n).IsFullyHarvested));
        Assert.True(Tree(TreesOf(WoodType.Oak)[0]).IsFullyHarvested);
        var records = SaveSystem.Instance.Data.Trees.Trees.Select(t => t.TreeId).ToList();
        // The predicate is true for any birch id, so no birch tree may have a record left.
        Assert.DoesNotContain(records, TreesOf(WoodType.Birch).Contains);
        Assert.Contains(TreesOf(WoodType.Oak)[0], records);

        // The harvested spruce forest loads harvested and is asked about again after the load.
        _run.RunFor(0.6f);
        // The handler added in Boot still records after the reload, because the event is static
        // and not tied to the old manager.
        Assert.Equal("Forest_Spruce", _reports[^1].Group);
        Assert.Equal("Forest_Spruce", EngineObject.FindObjectsOfType<RespawnTreesTutorial>().Single().CurrentGroup?.GroupId);
        // Only the start of the message is compared, as the number or list after "Trees=" is not
        // the point here.
        Assert.Contains(_host.Log, l => l.Message.Contains("[ForestTreesManager] Respawn group confirmed. GroupId=Forest_Birch, Trees=", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_single_harvested_tree_regrows_after_the_advertisement_and_the_confirmation()
    {
        Boot();
        var manager = Manager;
        var name = TreesOf(WoodType.Birch)[2];
        Harvest(name);
        // The search includes inactive objects, so the point is found whether or not it is on
        // offer.
        var point = Tree(name).GetComponentInChildren<TreeRegrowPoint>(true)!;
        var player = PlayerManager.Instance!;
        player.PlaceCharacter(Tree(name).transform.position + new Vector3(2f, 0.5f, 0f), Quaternion.Identity);
        _run.RunFor(1.5f);

        Assert.True(point.IsAvailable, $"{player.transform.position} {player.CharacterPosition} {point.transform.position} ready={point.IsTreeReadyForRegrow()} tut={point.IsTutorialCompleted()} near={point.IsPlayerInsideActivationDistance()} svc={TreeRegrowService.Instance is not null}");
        Assert.True(point.AvailabilityView!.activeSelf);
        var interactable = point.Interactable!;
        Assert.Equal(Localization.Get("Cursor_TreeRegrow") + " " + Localization.Get("Tree_Birch"), interactable.GetCursorText());
        Assert.Equal(CursorIconTypes.Ad, interactable.GetCursorIconType(InteractionTypes.RegrowTree));
        Assert.True(interactable.TryGetInteractionPrice(InteractionTypes.RegrowTree, out var price));
        Assert.Equal((PriceType.Rewarded, 1), (price!.Type, price.Amount));

        Assert.True(interactable.TryHandleInteraction(InteractionTypes.RegrowTree), $"{TreeRegrowService.Instance?.State} ads={Monetization.AdsSystem.Instance?.CanShowRewarded()} " + string.Join("\n", _host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message)));
        var service = TreeRegrowService.Instance!;
        Assert.True(_host.RunUntil(() => service.State == TreeRegrowOperationState.WaitingForConfirmation, 300));
        // The tree's id is already in the save data while the window waits, which is what lets a
        // later launch finish the regrowth.
        Assert.Equal(name, SaveSystem.Instance!.Data.TreeRegrow.PendingTreeId);
        var window = EngineObject.FindObjectsOfType<TreeRegrowTutorialWindow>().Single();
        Assert.True(window.IsInitialized);
        Assert.Equal(Localization.Get("TreeRegrowTutorial_Header"), window.HeaderText!.text);

        _run.RunFor(1.1f);
        window.OnGotItButtonClick();
        RunUntilReloaded(manager);

        Assert.False(Tree(name).IsFelled);
        Assert.False(SaveSystem.Instance.Data.TreeRegrow.HasPendingRegrow);
        // The record must go as well, or the tree would load as harvested again.
        Assert.DoesNotContain(SaveSystem.Instance.Data.Trees.Trees, t => t.TreeId == name);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
    /// <summary>
    /// Harvests the tree, puts the player 2 m from it and lets 0.6 s pass for the point to check
    /// its distance again. It does not assert that the point is available; that is left to the
    /// caller.
    /// </summary>
    private TreeRegrowPoint StandAtHarvested(string name)
    {
        Harvest(name);
        var point = Tree(name).GetComponentInChildren<TreeRegrowPoint>(true)!;
        PlayerManager.Instance!.PlaceCharacter(Tree(name).transform.position + new Vector3(2f, 0.5f, 0f), Quaternion.Identity);
        _run.RunFor(0.6f);
        return point;
    }

    [Fact]
    public void A_point_is_offered_within_8_m_only_never_with_a_distance_of_0_nor_while_its_forest_is_ready_and_a_press_on_it_then_is_used_up()
    {
        Boot();
        var point = StandAtHarvested(TreesOf(WoodType.Birch)[1]);
        var player = PlayerManager.Instance!.transform;
        // The first two cases lie on either side of the 8 m limit. In the third the player is only
        // 1 m away, but an activation distance of 0 switches the offer off.
        foreach (var (distance, activation, available) in new[] { (7.999f, 8f, true), (8.01f, 8f, false), (1f, 0f, false) })
        {
            point.ActivationDistance = activation;
            point.transform.position = player.position + new Vector3(distance, 0f, 0f);
            // Checks at once, with no wait for the next timed refresh. The collider and the view
            // must then agree with IsAvailable.
            point.RefreshAvailability();
            Assert.True(available == point.IsAvailable, $"{distance} m with {activation} m");
            Assert.Equal(available, point.InteractionCollider!.enabled);
            Assert.Equal(available, point.AvailabilityView!.activeSelf);
        }

        point.DistanceRefreshInterval = 0.05f;
        // The interval has a lower bound: a setting of 0.05 s still gives 0.1 s.
        Assert.Equal(0.1f, point.EffectiveRefreshInterval);

        point.ActivationDistance = 8f;
        point.transform.position = player.position + new Vector3(2f, 0f, 0f);
        // Makes the point available again, so that its loss below can only come from the harvest
        // of the forest.
        point.RefreshAvailability();
        Assert.True(point.IsAvailable);
        foreach (var name in TreesOf(WoodType.Birch))
        {
            Harvest(name);
        }

        // Neither a frame nor a refresh call comes between, so the offer is withdrawn during the
        // harvest itself.
        Assert.False(point.IsAvailable);
        // The press counts as handled although it starts nothing: no interaction type is offered
        // and the service stays idle.
        Assert.True(point.Interactable!.TryHandleInteraction(InteractionTypes.RegrowTree));
        Assert.False(point.Interactable.TryGetInteractionType(out _));
        Assert.Equal(TreeRegrowOperationState.Idle, TreeRegrowService.Instance!.State);
        // Asking the service directly is refused too, so the rule does not depend on the point
        // alone.
        Assert.False(TreeRegrowService.Instance.TryRequestRegrow(point.TreeSaveStateProvider));
        Assert.Contains(_host.Log, l => l.Message == $"[TreeRegrowService] Regrow request skipped: tree group for TreeId '{TreesOf(WoodType.Birch)[1]}' is already ready for full respawn.");
    }

    [Fact]
    public void Closing_the_advertisement_early_returns_to_idle_and_the_point_shows_again_and_a_second_request_meanwhile_is_refused_silently()
    {
        Boot();
        var sdk = (AdsStandIn)PlatformServices.ads;
        // Boot made the advertisements instant; this one has to take time, so that the state in
        // between can be seen.
        sdk.Instant = false;
        var point = StandAtHarvested(TreesOf(WoodType.Oak)[0]);
        var other = StandAtHarvested(TreesOf(WoodType.Oak)[1]);
        // Harvesting the second oak moved the player there, so he is brought back to the first.
        PlayerManager.Instance!.PlaceCharacter(point.transform.position + new Vector3(1f, -0.6f, 0f), Quaternion.Identity);
        Assert.True(_host.RunUntil(() => Monetization.AdsSystem.Instance!.CanShowRewarded() && point.IsAvailable, 600));
        sdk.ScriptShows(new AdShowOutcome(AdShowResult.ClosedEarly, 0.3));

        Assert.True(point.TryRequestRegrow());
        var service = TreeRegrowService.Instance!;
        Assert.Equal(TreeRegrowOperationState.RequestingReward, service.State);
        _run.RunFor(0.05f);
        Assert.False(point.IsAvailable);
        // Counted just before the second request, so that any warning it wrote would show as a
        // difference.
        var warnings = _host.Log.Count(l => l.Type == LogType.Warning);
        Assert.False(service.TryRequestRegrow(other.TreeSaveStateProvider));
        Assert.Equal(warnings, _host.Log.Count(l => l.Type == LogType.Warning));

        Assert.True(_host.RunUntil(() => service.State == TreeRegrowOperationState.Idle, 300));
        Assert.False(SaveSystem.Instance!.Data.TreeRegrow.HasPendingRegrow);
        _run.RunFor(0.6f);
        // A closed advertisement costs the player nothing: no regrowth is pending and the point is
        // offered again.
        Assert.True(point.IsAvailable);
    }

    [Fact]
    public void Closing_the_game_at_the_confirmation_still_regrows_the_tree_at_the_next_load()
    {
        Boot();
        var name = TreesOf(WoodType.Maple)[0];
        var point = StandAtHarvested(name);
        Assert.True(point.IsAvailable);
        Assert.True(point.TryRequestRegrow());
        Assert.True(_host.RunUntil(() => TreeRegrowService.Instance!.State == TreeRegrowOperationState.WaitingForConfirmation, 300));

        // Ends the game with the window still open and nothing confirmed.
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Points the new run at the same data folder. It has to come before Boot, which loads the
        // save with the pending tree.
        _folder.Use();
        Boot();

        Assert.False(Tree(name).IsFelled);
        Assert.False(SaveSystem.Instance!.Data.TreeRegrow.HasPendingRegrow);
        // The id is cleared along with the flag, so the next load does not regrow the tree again.
        Assert.Equal("", SaveSystem.Instance.Data.TreeRegrow.PendingTreeId);
        Assert.DoesNotContain(SaveSystem.Instance.Data.Trees.Trees, t => t.TreeId == name);
    }

    [Fact]
    public void No_point_is_offered_before_the_first_play_tutorial_is_completed_and_its_finish_checks_every_point_at_once()
    {
        Boot(tutorialDone: false);
        Harvest(TreesOf(WoodType.Spruce)[0]);
        var point = Tree(TreesOf(WoodType.Spruce)[0]).GetComponentInChildren<TreeRegrowPoint>(true)!;
        // The point is moved to 1.5 m from the player, so distance cannot be why it is not
        // offered.
        point.transform.position = PlayerManager.Instance!.transform.position + new Vector3(1.5f, 0f, 0f);
        _run.RunFor(0.6f);
        Assert.False(point.IsAvailable);

        // The flag has to be set before the event is raised, because the points read it when they
        // check.
        SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = true;
        Tutorial.TutorialController.RaiseFinishTutorial();

        // No frame has run since the event, so the check happens inside it and not at the next
        // timed refresh.
        Assert.True(point.IsAvailable);
    }

    [Fact]
    public void A_second_regrow_service_disables_itself()
    {
        Boot();
        var first = TreeRegrowService.Instance!;

        // Adding the component is enough: it finds the first service at once, switches itself off
        // and leaves Instance as it was.
        var second = new GameObject("Second").AddComponent<TreeRegrowService>();

        Assert.False(second.enabled);
        Assert.Same(first, TreeRegrowService.Instance);
        Assert.Contains(_host.Log, l => l.Message == "[TreeRegrowService] Duplicate TreeRegrowService found. This instance will be disabled.");
    }
}
