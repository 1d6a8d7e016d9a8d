using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>An axe that counts the swings asked of it and answers as told.</summary>
internal sealed class CountingAxe : Axe
{
    public List<AxeSwingStartMode> Swings { get; } = new();

    public bool Answer { get; set; } = true;

    /// <summary>
    /// Records the request without playing a swing, so no finish follows by itself; tests raise
    /// AxeController.RaiseSwingFinished when they want one.
    /// </summary>
    public override bool TryBeginUse(AxeSwingStartMode startMode)
    {
        Swings.Add(startMode);
        return Answer;
    }
}

/// <summary>A mini-game a test enters and leaves.</summary>
internal sealed class EnterableMiniGame : MiniGame
{
    /// <summary>
    /// Makes the inherited entry step callable from a test.
    /// </summary>
    public void Enter() => EnterMiniGameSetup();
}

/// <summary>A placement target whose answers a test sets; it records the protocol's calls.</summary>
internal sealed class ProbeTarget : Behaviour, ICarryablePlacementTarget
{
    /// <summary>
    /// Holds reserve, begin, complete and cancel in call order. The questions about pose, duration,
    /// arc and whether placing is possible are left out, so asking them more than once does not
    /// disturb the comparison.
    /// </summary>
    public List<string> Calls { get; } = new();

    public bool GivesPose { get; set; } = true;

    public bool Completes { get; set; } = true;

    public Vector3 Pose { get; set; } = new(0f, 1f, 3f);

    public bool CanPlaceCarryable(Carryable item) => true;

    public bool TryReservePlacement(Carryable item) => Record("reserve", true);

    public bool BeginPlacement(Carryable item) => Record("begin", true);

    /// <summary>
    /// The out values are filled even when GivesPose is false; the caller has to go by the returned
    /// bool.
    /// </summary>
    public bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation)
    {
        position = Pose;
        rotation = Quaternion.Identity;
        return GivesPose;
    }

    public bool CompletePlacement(Carryable item) => Record("complete", Completes);

    public void CancelPlacement(Carryable item) => Calls.Add("cancel");

    /// <summary>
    /// Short enough that the 0.5 seconds the put tests run cover the whole flight.
    /// </summary>
    public float GetPlacementDuration(Carryable item) => 0.3f;

    public float GetPlacementArcHeight(Carryable item) => 0.2f;

    private bool Record(string call, bool answer)
    {
        Calls.Add(call);
        return answer;
    }
}

/// <summary>The action button's dispatch on the look-ray rig: presses, releases, holds, stamina and the put protocol.</summary>
public sealed class InteractionHandlerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly VisionRig _rig;
    private readonly InteractionHandler _handler;
    private readonly InteractionView _view;
    private readonly StaminaSystem _stamina;
    private readonly List<ThoughtTypes> _thoughts = new();
    private readonly List<InteractionTypes> _starts = new();
    private readonly List<InteractionTypes> _releases = new();

    /// <summary>
    /// Stack and tools are assigned before Init, and the stamina object stays inactive until its
    /// config is set, so code that runs on activation finds it.
    /// </summary>
    public InteractionHandlerTests()
    {
        _rig = new VisionRig(_host);
        var manager = _rig.Player.AddComponent<PlayerManager>();
        manager.Vision = _rig.Vision;
        _handler = _rig.Player.AddComponent<InteractionHandler>();
        _handler.ShoulderStack = _rig.Stack;
        _handler.ToolsController = _rig.Tools;
        _view = new GameObject("Button").AddComponent<InteractionView>();
        _handler.Init(_view, _rig.Vision);
        // Actions without an entry have no cost set here. The Guid keeps the asset name unique, as
        // the constructor runs once for each test.
        var config = AssetDatabase.Create<StaminaConfig>("Stamina-" + Guid.NewGuid().ToString("N"), c => c.Actions =
        [
            new StaminaActionData { Action = StaminaAction.Carry, StaminaCost = 0.3f, FatigueCost = 0.03f },
            new StaminaActionData { Action = StaminaAction.Throw, StaminaCost = 0.15f, FatigueCost = 0.03f },
            new StaminaActionData { Action = StaminaAction.AxeHit, StaminaCost = 0.6f, FatigueCost = 0f },
        ]);
        var go = new GameObject("Stamina");
        go.SetActive(false);
        _stamina = go.AddComponent<StaminaSystem>();
        _stamina.Config = config;
        go.SetActive(true);
        GlobalEventsManager.OnThought += _thoughts.Add;
        InteractionHandler.OnStartAction += _starts.Add;
        InteractionHandler.OnReleaseAction += _releases.Add;
    }

    public void Dispose() => _host.Dispose();

    private void Press() => _view.OnPointerDown(null);

    private void Release() => _view.OnPointerUp(null);

    /// <summary>
    /// Holds the button for the given simulated time. No time runs after the release, so checks
    /// right after a Tap see its immediate effect.
    /// </summary>
    private void Tap(float seconds)
    {
        Press();
        _host.RunFor(seconds);
        Release();
    }

    /// <summary>
    /// The item is created at -20, away from the targets at positive distances, so it does not get
    /// into the look ray. One second lets its flight to the shoulder finish.
    /// </summary>
    private Carryable Carry()
    {
        var item = VisionRig.Item(-20f);
        Assert.True(_rig.Stack.TryAdd(item));
        _host.RunFor(1.0);
        return item;
    }

    private CountingAxe UseCountingAxe()
    {
        // Destroyed at once, not at the end of the step, so the rig's own axe is gone before the
        // tools are configured with the counting one.
        EngineObject.DestroyImmediate(_rig.Axe.gameObject);
        var axe = new GameObject("Counting axe").AddComponent<CountingAxe>();
        axe.Config = _rig.AxeConfig;
        axe.transform.SetParent(_rig.Player.transform, false);
        _rig.Tools.Configure([axe], [_rig.AxeConfig]);
        Assert.Same(axe, _rig.Tools.GetActiveAxe());
        return axe;
    }

    /// <summary>
    /// The limit for a throw lies between 0.2 and 0.3 seconds of holding. Too long a press costs
    /// nothing, but its release is still announced, hence two entries in the list.
    /// </summary>
    [Fact]
    public void A_short_throw_pays_and_throws_the_top_item_and_a_long_one_throws_nothing()
    {
        Carry();
        _rig.Cast();
        Assert.Equal(InteractionTypes.Throw, _handler.CurrentType);
        var stamina = _stamina.CurrentStamina;

        Tap(0.3f);
        Assert.Equal(1, _rig.Stack.Count);
        Assert.Equal(stamina, _stamina.CurrentStamina);

        Tap(0.2f);
        Assert.Equal(0, _rig.Stack.Count);
        // The bar loses 0.05, a third of the configured 0.15. Carry shows the same ratio in the
        // take test: 0.3 in the config, 0.1 off the bar.
        Assert.Equal(stamina - 0.05f, _stamina.CurrentStamina, 1e-5f);
        Assert.Equal([InteractionTypes.Throw, InteractionTypes.Throw], _releases);
    }

    [Fact]
    public void Take_pays_carry_last_raises_the_tutorials_carry_and_a_log_held_by_branches_costs_nothing()
    {
        var carries = 0;
        TutorialEvents.Carry += () => carries++;
        var held = VisionRig.Item(2f);
        held.SetPickupBlockedByBranches(true);
        _rig.Cast();
        Assert.Equal(InteractionTypes.Take, _handler.CurrentType);
        Tap(0.1f);
        Assert.Equal([ThoughtTypes.OnCantCarryWithBranches], _thoughts);
        Assert.Equal((1f, 0, 0), (_stamina.CurrentStamina, _rig.Stack.Count, carries));

        held.SetPickupBlockedByBranches(false);
        // Held twice as long as a throw allows, and the log is still taken: Take has no limit on
        // the length of the press.
        Tap(0.6f);
        Assert.Equal(1, _rig.Stack.Count);
        Assert.Equal(0.9f, _stamina.CurrentStamina, 1e-5f);
        Assert.Equal(1, carries);

        // Short of stamina for another carry: nothing is taken, nothing is paid.
        var second = VisionRig.Item(1.5f);
        _host.RunFor(1.0);
        _rig.Cast();
        Assert.Equal(InteractionTypes.Take, _handler.CurrentType);
        // The work is in the condition: it pays for carries until the next one is too dear.
        while (_stamina.TryConsume(StaminaAction.Carry))
        {
        }

        var left = _stamina.CurrentStamina;
        Tap(0.1f);
        Assert.Equal(1, _rig.Stack.Count);
        Assert.Equal(left, _stamina.CurrentStamina);
        Assert.True(second.IsInWorld);
    }

    [Fact]
    public void A_held_hit_swings_on_press_again_after_each_finished_swing_and_retries_with_the_stamina_thought()
    {
        var axe = UseCountingAxe();
        VisionRig.Tree(2f);
        _rig.Cast();
        Assert.Equal(InteractionTypes.Hit, _handler.CurrentType);

        Press();
        Assert.Equal([AxeSwingStartMode.ManualTap], axe.Swings);
        // Holding alone does not repeat the swing; the handler waits for the first one to finish.
        _host.RunFor(0.5);
        Assert.Single(axe.Swings);
        AxeController.RaiseSwingFinished();
        // The repeat comes between 0.15 and 0.25 seconds after the finish: still one swing here,
        // two after another 0.1.
        _host.RunFor(0.15);
        Assert.Single(axe.Swings);
        _host.RunFor(0.1);
        Assert.Equal([AxeSwingStartMode.ManualTap, AxeSwingStartMode.AutoHold], axe.Swings);
        Release();
        // The finish of a swing whose button has been let go must not start another.
        AxeController.RaiseSwingFinished();
        _host.RunFor(0.5);
        Assert.Equal(2, axe.Swings.Count);

        // Too tired for a swing: the thought on press, then about every 0.08 s while held, and no swing.
        while (_stamina.TryConsume(StaminaAction.AxeHit))
        {
        }

        Press();
        Assert.Equal([ThoughtTypes.OnNotEnoughStamina], _thoughts);
        _host.RunFor(0.5);
        Release();
        // Half a second at about 0.08 gives some 6 retries, and the press adds one. The range
        // leaves room for how the steps fall.
        Assert.InRange(_thoughts.Count, 6, 8);
        Assert.Equal(2, axe.Swings.Count);
    }

    [Fact]
    public void Releasing_during_a_cut_stops_it_with_input_released_and_runs_nothing_else()
    {
        // The saw needs fuel and its category must be active before Cast, since the tool in hand
        // decides that a tree offers Cut and not Hit.
        var saw = _rig.Player.GetComponentInChildren<Chainsaw>(true)!;
        saw.SetLoadedFuelNormalized(1f);
        Assert.True(_rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Same(saw, _rig.Tools.GetActiveChainsaw());
        VisionRig.Tree(2f);
        _rig.Cast();
        Assert.Equal(InteractionTypes.Cut, _handler.CurrentType);

        Press();
        Assert.True(saw.IsCuttingInProgress);
        Assert.True(_handler.IsCutHoldActive);
        _host.RunFor(0.3);
        Assert.True(saw.IsCuttingInProgress);
        Release();
        Assert.False(saw.IsCuttingInProgress);
        Assert.Equal(ChainsawCutStopReason.InputReleased, saw.LastStopReason);
        Assert.Equal([InteractionTypes.Cut], _releases);

        // An empty tank: the cut does not start.
        saw.SetLoadedFuelNormalized(0f);
        Press();
        Assert.False(saw.IsCuttingInProgress);
        Assert.False(_handler.IsCutHoldActive);
        Release();
    }

    /// <summary>
    /// The pause is counted from the exit: a press after 0.5 seconds raises no start event at all,
    /// while one after more than 1.1 seconds throws as usual.
    /// </summary>
    [Fact]
    public void A_press_within_a_second_of_a_mini_game_exit_is_ignored()
    {
        var station = new GameObject("Station").AddComponent<EnterableMiniGame>();
        station.Configure(MiniGames.WoodStationUpgrade);
        Carry();
        _rig.Cast();
        station.Enter();
        Assert.False(_handler.IsActive);
        station.FinishMiniGame(false, 0f);
        _host.RunFor(0.5);
        Tap(0.1f);
        Assert.Empty(_starts);
        Assert.Equal(1, _rig.Stack.Count);

        _host.RunFor(0.6);
        Assert.True(_handler.IsActive);
        Tap(0.1f);
        Assert.Equal([InteractionTypes.Throw], _starts);
        Assert.Equal(0, _rig.Stack.Count);
    }

    [Fact]
    public void Choosing_another_tool_while_the_button_is_held_cancels_the_press_so_no_release_follows()
    {
        var axe = UseCountingAxe();
        VisionRig.Tree(2f);
        _rig.Cast();
        Press();
        Assert.True(_handler.IsHitHoldActive);
        // It is the same axe as before; choosing it again is enough to drop the hold.
        Assert.True(_rig.Tools.EquipTool(_rig.AxeConfig.Id, true));
        Assert.False(_handler.IsHitHoldActive);
        Release();
        Assert.Empty(_releases);
        // With the hold cancelled, a finished swing does not lead to an automatic one.
        AxeController.RaiseSwingFinished();
        _host.RunFor(0.5);
        Assert.Single(axe.Swings);
    }

    /// <summary>
    /// Stands a placement target in front of a player who carries one item. The item must be on the
    /// shoulder before Cast, because the handler then offers Put for the target.
    /// </summary>
    private (ProbeTarget Target, Carryable Item) PutSetUp()
    {
        var board = VisionRig.Board("Placement", GameLayers.Interactable, 2f);
        var target = board.AddComponent<ProbeTarget>();
        var placement = board.AddComponent<CarryablePlacementInteractable>();
        placement.Configure(InteractableTypes.StandTool, board.GetComponent<BoxCollider>(), null);
        placement.PlacementTargetBehaviour = target;
        var item = Carry();
        _rig.Cast();
        Assert.Equal(InteractionTypes.Put, _handler.CurrentType);
        return (target, item);
    }

    [Fact]
    public void A_put_flies_to_the_target_and_commits()
    {
        var (target, item) = PutSetUp();
        Tap(0.1f);
        Assert.True(_handler.IsPlacementRunning);
        _host.RunFor(0.5);
        // The order is the contract: reserve, then begin, then the flight, then complete. A
        // successful put makes no cancel call.
        Assert.Equal(["reserve", "begin", "complete"], target.Calls);
        Assert.False(_handler.IsPlacementRunning);
        Assert.Equal(target.Pose, item.transform.position);
        Assert.Equal(0, _rig.Stack.Count);
    }

    [Fact]
    public void A_refused_commit_rolls_back_into_the_shoulder_slot_with_its_warning()
    {
        var (target, item) = PutSetUp();
        // The target refuses at the last step, after the flight, so cancel follows complete and
        // the item goes back to slot 0.
        target.Completes = false;
        Tap(0.1f);
        _host.RunFor(0.5);
        Assert.Equal(["reserve", "begin", "complete", "cancel"], target.Calls);
        Assert.Same(item, _rig.Stack.GetItemInSlot(0));
        Assert.Single(_host.Log, l => l.Type == LogType.Warning && l.Message == InteractionHandler.PlacementRolledBackWarning);
    }

    [Fact]
    public void A_rolled_back_item_the_shoulder_cannot_take_lands_in_the_world_ahead_of_and_above_the_player()
    {
        var (target, item) = PutSetUp();
        // Without a pose there is no flight, so the put fails after begin and one step is enough
        // to see the rollback.
        target.GivesPose = false;
        // Set after the item was taken, so the stack has no room for its return and the item must
        // go into the world.
        _rig.Stack.MaxItems = 0;
        _rig.Player.transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Tap(0.1f);
        _host.Step();
        Assert.Equal(["reserve", "begin", "cancel"], target.Calls);
        Assert.Equal(0, _rig.Stack.Count);
        Assert.True(item.IsInWorld);
        // The player stands at (5, 0, 0) facing +z, so this is 1.2 ahead and 0.4 up. Moving the
        // player off the origin shows that the drop point follows the player.
        Assert.Equal(new Vector3(5f, 0.4f, 1.2f), item.transform.position);
    }
    [Fact]
    public void Take_asks_the_logs_branch_blocker_first_so_a_block_that_no_branch_holds_any_more_lets_the_log_go()
    {
        var held = VisionRig.Item(2f);
        held.SetPickupBlockedByBranches(true);
        held.gameObject.AddComponent<Tree.CarryableBranchPickupBlocker>();
        // Set again once the blocker is there, so the log is marked as blocked when the press
        // comes. No branch is attached, so the blocker has nothing to hold it with, and the take
        // goes through without the thought.
        held.SetPickupBlockedByBranches(true);
        _rig.Cast();

        Tap(0.1f);

        Assert.Empty(_thoughts);
        Assert.Equal(1, _rig.Stack.Count);
    }

    [Fact]
    public void Break_on_a_felled_trees_branch_breaks_it_away_from_the_player_with_the_tutorials_remove_branch()
    {
        var tree = new GameObject("FelledTree");
        var felling = tree.AddComponent<Tree.TreeFellingController>();
        // The branch has to belong to a tree that counts as felled; forcing the state spares the
        // test a real felling.
        felling.ForceSetFelledState(true);
        var controller = tree.AddComponent<Tree.TreeBranchController>();
        controller.Setup(null, felling);
        var go = VisionRig.Board("Branch", GameLayers.Interactable, 2f);
        var trigger = go.GetComponent<BoxCollider>()!;
        // The board's own collider becomes the trigger, and a second, solid one is added, because
        // Setup takes both.
        trigger.isTrigger = true;
        var solid = go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        var branch = go.AddComponent<Tree.TreeBranch>();
        branch.Setup("Branch_1", AssetDatabase.Create<Tree.TreeBranchConfig>("TreeBranchConfig_Handler"), trigger, solid, body);
        branch.Initialize(controller);
        var removed = 0;
        TutorialEvents.RemoveBranch += () => removed++;
        _rig.Cast();
        Assert.Equal(InteractionTypes.Break, _handler.CurrentType);

        Tap(0.1f);

        Assert.True(branch.IsBroken);
        Assert.Equal(1, removed);
        // The player looks along +z, so a positive z velocity means the branch moves away.
        Assert.True(body.velocity.Z > 0f, $"pushed away from the player: {body.velocity}");
    }
}
