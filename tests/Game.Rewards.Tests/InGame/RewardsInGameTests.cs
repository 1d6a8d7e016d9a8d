/*
 * Plays the booted game through simulated walking, looking and key presses, and checks three ways
 * of gaining or spending soft currency: walking into money piles, buying a decoration, and taking
 * a money case. Each test boots a RoadPlayer from a save with the tutorial completed and a chosen
 * wallet, finds the live objects in the scene, acts on them, then reads the result back from the
 * save data, the scene and the log. The recording audio backend stands in for sound output, so a
 * test can ask which clips were played. Boot has to come before Wallet or any object search.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.InGame;

/// <summary>The whole game played with keys and mouse: money piles on the paths, a ghost decoration and the money case.</summary>
public sealed class RewardsInGameTests : IDisposable
{
    /// <summary>
    /// The log is captured from the start, so AssertNoErrors at the end of a test also covers
    /// errors raised while the game was booting.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RecordingAudioBackend _audio = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, and field initializers run before
    /// this body. The host therefore exists already, and the recording backend is in place before
    /// Boot starts the game.
    /// </summary>
    public RewardsInGameTests() => AudioSystem.SetBackend(_audio);

    /// <summary>
    /// Runs after each test, passed or failed. The host goes first, so the game is down before the
    /// data folder is disposed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>A save after the tutorial with <paramref name="soft"/> in the wallet, standing at a place.</summary>
    private RoadPlayer Boot(int soft, Vector2? at = null, float yaw = 0f)
    {
        // Completing the tutorial in the save lets a test start directly in normal play.
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Add(CurrencyType.Soft, soft);
        if (at is { } p)
        {
            document.Location.PositionX = p.X;
            // The Vector2 holds X and world Z, so p.Y is passed as the Z of the terrain sample.
            // The half metre on top starts the player above the ground rather than in it.
            document.Location.PositionY = WorldLayout.Default.Terrain.SampleHeight(p.X, p.Y) + 0.5f;
            document.Location.PositionZ = p.Y;
            document.Location.CharacterRotationY = yaw;
        }

        var player = new RoadPlayer(_host);
        player.Boot(document);
        return player;
    }

    /// <summary>
    /// Read afresh from the save data on each use, so an assertion sees the balance after the
    /// latest frame.
    /// </summary>
    private static int Wallet => SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft);

    private void AssertNoErrors() => Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);

    /// <summary>
    /// Horizontal distance. Height is dropped so that a slope or an object's pivot height doesn't
    /// alter how near it counts: (0, 0, 0) and (3, 9, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Walking_up_the_path_a_money_pile_lights_up_near_the_player_and_walking_into_it_pays_it_with_its_sound_and_pulse()
    {
        var player = Boot(0);
        var piles = EngineObject.FindObjectsOfType<MoneyCollectable>().ToList();
        Assert.Equal(WorldLayout.Default.OfKind(WorldSiteKind.CollectableSpot).Count(), piles.Count);
        Assert.All(piles, p => Assert.True(p.IsReadyToCollect && p.IsActive));
        // Piles within 5 m are left out, because one close to the spawn may rightly be lit
        // already.
        Assert.All(piles.Where(p => Flat(p.transform.position, player.Position) > 5f), p => Assert.False(p.Outline!.enabled, p.name + " is lit far away"));

        // The nearest pile keeps the walk short and makes it less likely to run through another
        // pile on the way.
        var pile = piles.OrderBy(p => Flat(p.transform.position, player.Position)).First();
        var collected = new List<Collectable>();
        // Subscribed before the walk, so a pile collected too early would show up in the
        // Assert.Empty below.
        Collectable.OnCollect += collected.Add;
        var haptics = (HapticsStandIn)PlatformServices.haptics;
        var pulses = haptics.Count(TapticTypes.Light);
        // The approach ends about 3 m short: near enough to light the outline, too far to collect.
        // This separates the two reactions.
        player.WalkTo("up to the pile", 3f, 30f, pile.transform.position);
        Assert.True(pile.Outline!.enabled, "the pile lights up near the player");
        Assert.Empty(collected);

        // Drops the voices recorded during boot and the approach, ahead of the step that collects.
        _audio.Voices.Clear();
        player.WalkTo("into the pile", 0.3f, 10f, pile.transform.position);
        Assert.True(player.WaitFor(() => collected.Count > 0, 1f), $"walking into the pile at {pile.transform.position} from {player.Position} collects it");
        // Compares the whole list, so a second event for the same pile or the pickup of a
        // neighbour would fail here.
        Assert.Equal([pile], collected.Cast<MoneyCollectable>());
        // The wallet was booted with 0, so the balance equals the pile's amount exactly.
        Assert.Equal(pile.Amount, Wallet);
        Assert.False(pile.IsActive || pile.Container!.gameObject.activeSelf || pile.Outline.enabled);
        Assert.Contains(_audio.OneShots, v => v.Clip.name == SoundLibrary.Collect);
        Assert.Equal(pulses + 1, haptics.Count(TapticTypes.Light));
        // The query is deferred: the texts are read when Assert.Contains enumerates it, and
        // inactive labels are skipped.
        var panel = EngineObject.FindObjectsOfType<Engine.UI.Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text);
        Assert.Contains(panel, t => t.Contains(pile.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        AssertNoErrors();
    }

    [Fact]
    public void The_ghosts_stand_by_the_house_and_the_plaza_and_E_buys_the_plaza_lamp_whose_lamp_lights()
    {
        // The player starts 6 m from the lamp along +Z. A yaw of 180 turns the view back along -Z,
        // toward it.
        var lampSite = WorldLayout.Default.Get(WorldSiteNames.Decoration(5)).Position;
        var player = Boot(300, new Vector2(lampSite.X, lampSite.Z + 6f), 180f);
        var decorations = EngineObject.FindObjectsOfType<PurchasableDecorObject>().ToList();
        Assert.Equal(6, decorations.Count);
        Assert.All(decorations, d =>
        {
            // A decoration must have finished working out its state from the save, and this save
            // has no purchases.
            Assert.True(d.IsStateResolved && !d.IsPurchased, d.name);
            Assert.Equal(GameLayers.Interactable, d.gameObject.layer);
            // The counts are summed because a decoration needs just one kind of effect: a lamp may
            // have a light and no animator.
            Assert.True(d.AudioSources.Count + d.Animators.Count + d.ParticleSystems.Count + d.Lights.Count > 0, d.name + " has nothing that comes alive");
        });
        // Both lists are sorted the same way, since the search order of scene objects says nothing
        // about site order. Each object's Y is replaced by the terrain height below it, so the
        // height of its pivot isn't compared with the site.
        Assert.Equal(Enumerable.Range(1, 6).Select(n => WorldLayout.Default.Get(WorldSiteNames.Decoration(n)).Position).Order(new XzOrder()),
            decorations.Select(d => d.transform.position with { Y = WorldLayout.Default.Terrain.SampleHeight(d.transform.position.X, d.transform.position.Z) }).Order(new XzOrder()),
            new NearComparer());
        Assert.Equal(2, decorations.Count(d => d.Config!.PriceType == PurchasableDecorPriceType.RewardedAd));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<WorldObjectsBehaviour.DeveloperSign>(),
            s => decorations.Any(d => Flat(d.transform.position, s.transform.position) < 3f));

        var lamp = decorations.Single(d => d.Config!.Id == "Decor_PlazaLamp");
        var shop = EngineObject.FindObjectsOfType<Shop>().Single();
        // Stands 2.4 m from the lamp on the side the player came from, so the walk doesn't go
        // through it.
        player.WalkTo("before the lamp", 0.5f, 20f, lamp.transform.position + new Vector3(0f, 0f, 2.4f));
        player.LookAt("at the lamp", lamp.transform.position + new Vector3(0f, 1.6f, 0f));
        player.ExpectOffer("the lamp is for sale", InteractionTypes.PurchaseDecor);
        var view = EngineObject.FindObjectsOfType<InteractionView>().Single();
        // Spaces are removed so that the check doesn't depend on how the price is spaced.
        Assert.Equal("500$", view.PriceText!.text.Replace(" ", string.Empty, StringComparison.Ordinal));
        Assert.Equal("Plaza lamp", player.Player.Vision!.CurrentLookContext.CursorText);

        // Short of money, the press opens the tools shop and buys nothing.
        player.Press(KeyCode.E);
        player.Run(0.3f);
        Assert.True(shop.IsOpen);
        Assert.False(lamp.IsPurchased);
        shop.OnExitButtonClicked();
        // The refused press must have left 300 in place: 300 + 200 = 500, exactly the price, so a
        // successful purchase ends at 0.
        SaveSystem.Instance!.Data.Resources.Add(CurrencyType.Soft, 200);
        player.Run(0.3f);

        // The aim is set again after the shop closes, because the offer depends on what the player
        // is looking at.
        player.LookAt("at the lamp again", lamp.transform.position + new Vector3(0f, 1.6f, 0f));
        player.ExpectOffer("the lamp is for sale", InteractionTypes.PurchaseDecor);
        player.Press(KeyCode.E);
        player.Run(0.3f);
        Assert.True(lamp.IsPurchased);
        Assert.Equal(0, Wallet);
        // Single also requires that the lamp has exactly one light.
        Assert.True(lamp.Lights.Single()!.enabled, "its lamp lights");
        Assert.Contains("Decor_PlazaLamp", SaveSystem.Instance.Data.PurchasableDecor.PurchasedIds);
        Assert.NotEqual(InteractionTypes.PurchaseDecor, player.Offer);
        AssertNoErrors();
    }

    [Fact]
    public void After_the_tutorial_a_case_appears_8_to_20_m_from_the_player_and_E_on_it_pays_200()
    {
        var player = Boot(0);
        var controller = EngineObject.FindObjectsOfType<NativeRewardedMoneyPlacementController>().Single();
        // One spawn point per site in the layout shows that no spot was lost when the world was
        // built.
        Assert.Equal(WorldLayout.Default.OfKind(WorldSiteKind.MoneyCaseSpot).Count(), controller.GetSpawnPointsCount());
        player.Until("a case shows", () => controller.IsCaseActive, 6f, "no case within a refresh");
        var box = controller.Case!;
        Assert.InRange(Vector3.Distance(box.transform.position, player.Position), 8f, 20f);

        // Unit direction from the case to the player with height removed, so the target is on the
        // near side. With the case at Z 10 and the player at Z 0, it is -Z, and 2 m along it gives
        // Z 8.
        var to = Vector3.Normalize((player.Position - box.transform.position) with { Y = 0f });
        player.WalkTo("to the case", 0.5f, 20f, box.transform.position + to * 2f);
        player.LookAt("at the case", box.transform.position + new Vector3(0f, 0.3f, 0f));
        player.ExpectOffer("the case can be taken", InteractionTypes.Take);
        Assert.Equal("Money case 200$", player.Player.Vision!.CurrentLookContext.CursorText);
        player.Press(KeyCode.E);
        player.Run(0.3f);
        Assert.Equal(200, Wallet);
        // The save's counter has to move together with the wallet.
        Assert.Equal(1, SaveSystem.Instance!.Data.NativeRewardedMoneyPlacement.CollectedCasesCount);
        Assert.False(controller.IsCaseActive);
        AssertNoErrors();
    }

    /// <summary>
    /// Sorts by X, then by Z when X is equal. Height is ignored, so it can't change which positions
    /// are paired.
    /// </summary>
    private sealed class XzOrder : IComparer<Vector3>
    {
        public int Compare(Vector3 a, Vector3 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z);
    }

    private sealed class NearComparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Allows 5 cm of difference over all three axes, for float error from sampling and
        /// placement.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.05f;

        /// <summary>
        /// Values that compare equal must have equal hashes, and no hash of the coordinates can
        /// promise that for a tolerance. A constant can.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
