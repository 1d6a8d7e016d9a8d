/*
 * Boots the whole game on a headless host and checks that looking at something, pressing E and
 * paying work together in the real scene. Boot writes a save with the tutorial completed and a
 * chosen amount of money, installs scripted input and runs until the game has started; tests then
 * place the player, turn the camera and let time pass so that the handler picks up what is in
 * view. PressE holds the key for a given time, which matters because throwing depends on it.
 * Dispose also resets the static settings that some tests fill before booting.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>The booted game: the action button follows the look, E performs it, and the stamina station refills for money.</summary>
public sealed class InteractionGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Null until Boot installs it, so PressE can be used only after Boot.
    /// </summary>
    private ScriptedInputBackend _input = null!;

    public void Dispose()
    {
        // These two are static and outlive the test; left as they are, the next boot would spawn
        // the same log or run as a test build.
        DeveloperCarryableSpawner.RequestedItems.Clear();
        Common.Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The save must be written before the GameRun is made, since the game takes its money and
    /// tutorial state from it. The two extra seconds after the start let the scene settle.
    /// </summary>
    private GameRun Boot(int money)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Add(CurrencyType.Soft, money);
        SaveFileStore.Save(SaveSystem.FileName, document);
        _input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(StaminaFeature), typeof(StaminaStationFeature), typeof(Tools.ToolsFeature),
            typeof(InteractionViewFeature), typeof(HudWindowsFeature)));
        run.RunUntilGameStarted();
        run.RunFor(2f);
        return run;
    }

    private void PressE(GameRun run, float seconds)
    {
        _input.KeyDown(KeyCode.E);
        run.RunFor(seconds);
        _input.KeyUp(KeyCode.E);
        // Gives the game a moment to handle the release, because a throw is decided when the key
        // comes up.
        run.RunFor(0.1f);
    }

    [Fact]
    public void The_game_scene_wires_stamina_the_handler_and_the_station_that_refills_while_carrying()
    {
        Boot(0);
        var player = PlayerManager.Instance!;
        var handler = player.Interaction!;
        Assert.Same(player.GetComponent<InteractionHandler>(), handler);
        Assert.True(handler.IsInitialized);
        Assert.Same(EngineObject.FindObjectsOfType<InteractionView>().Single(), handler.View);
        Assert.Same(player.GetComponent<ShoulderStack>(), handler.ShoulderStack);
        Assert.Same(player.GetComponent<Tools.ToolsController>(), handler.ToolsController);
        var stamina = StaminaSystem.Instance!;
        // Pins the shipped configuration: a refill costs 25, and the station's own Price further
        // down must agree with it.
        Assert.Equal((0.25f, 2f, 1f, 0.2f, 25), (stamina.Config!.RegenRate, stamina.Config.RegenDelay, stamina.Config.MaxStamina, stamina.Config.MinMaxStamina, stamina.RefillPrice));
        Assert.Equal((0.1f, 0.25f), (stamina.Config.StaminaTutorialThreshold, stamina.Config.RefillTutorialFatigueThreshold));
        Assert.Equal(8, stamina.Config.Actions.Select(a => a.Action).Distinct().Count());
        Assert.NotNull(stamina.Config.RefillSound);
        var station = EngineObject.FindObjectsOfType<StaminaStation>().Single();
        Assert.Equal(25, station.Price);
        // The plain Interactable answers false here; the station overrides that, so a player with
        // logs on the shoulder can still refill.
        Assert.True(station.AllowInteractionWithStackedCarryables);
        Assert.Equal("Kvass", station.Header!.text);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void E_takes_the_dropped_log_a_short_E_throws_it_and_a_long_one_does_not()
    {
        // Requested before Boot, so the spawner has it when the game starts.
        DeveloperCarryableSpawner.RequestedItems.Add(CarryableId.Log_Pine_Middle_Raw);
        var run = Boot(0);
        var player = PlayerManager.Instance!;
        var handler = player.Interaction!;
        var view = handler.View!;
        var stack = handler.ShoulderStack!;
        var carries = 0;
        TutorialEvents.Carry += () => carries++;
        run.RunFor(2f);
        // Step up to the log wherever it came to lie (it rolls a little on the slope) and look down at it.
        var lying = CarryableManager.GetAll().Single().transform.position;
        var stand = player.CharacterPosition;
        // Puts the player 2.2 short of the log along z, keeping the current rotation. The short
        // run after it lets the camera follow before its position is read.
        player.PlaceCharacter(new Vector3(lying.X, stand.Y + 0.05f, lying.Z - 2.2f), player.CharacterRotation);
        run.RunFor(0.3f);
        var eye = Camera.main!.transform.position;
        var across = new Vector2(lying.X - eye.X, lying.Z - eye.Z).Length();
        // The pitch is the angle whose tangent is the eye's height above the log over the level
        // distance; positive looks down. An eye 1.6 above a log 2.2 away, for example, gives about
        // 36 degrees.
        player.SetCameraRotation(Quaternion.Euler(MathF.Atan2(eye.Y - lying.Y, across) * 180f / MathF.PI, 0f, 0f));
        run.RunFor(1f);
        Assert.Equal(InteractionTypes.Take, handler.CurrentType);
        Assert.Equal("Take", view.CaptionText!.text);

        PressE(run, 0.15f);
        Assert.Equal(1, stack.Count);
        Assert.Equal(1, carries);
        Assert.True(StaminaSystem.Instance!.CurrentStamina < 1f);
        run.RunFor(0.6f);
        Assert.Equal("Throw", view.CaptionText.text);

        // Half a second is too long for a throw, so the log stays; the 0.1 second press after it
        // lets go.
        PressE(run, 0.5f);
        Assert.Equal(1, stack.Count);
        PressE(run, 0.1f);
        Assert.Equal(0, stack.Count);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void At_the_station_a_rested_player_gets_the_thought_a_tired_one_pays_25_and_one_short_of_money_pays_nothing()
    {
        Common.Initializer.DeveloperBuildType = Common.BuildTypes.Test;
        // 49 pays for exactly one refill: 49 - 25 = 24, which is one short of the next.
        var run = Boot(49);
        var player = PlayerManager.Instance!;
        var handler = player.Interaction!;
        var stamina = StaminaSystem.Instance!;
        var site = WorldLayout.Default.Get(WorldSiteNames.StaminaStation);
        var thoughts = new List<ThoughtTypes>();
        var events = new List<string>();
        GlobalEventsManager.OnThought += thoughts.Add;
        GlobalEventsManager.OnStaminaRestoredByKvass += () => events.Add("kvass");
        StaminaStation.OnClearPointer += () => events.Add("clear pointer");
        StaminaStation.OnNotEnoughCurrency += () => events.Add("not enough");
        // Stands 3.2 from the station on its +z side and turns half round, so that the player
        // faces it.
        player.PlaceCharacter(site.Position + new Vector3(0f, 0.3f, 3.2f), Quaternion.Euler(0f, 180f, 0f));
        player.SetCameraRotation(Quaternion.Euler(18f, 0f, 0f));
        run.RunFor(1f);
        Assert.Equal(InteractionTypes.Refresh, handler.CurrentType);
        Assert.Equal("25$", handler.View!.PriceText!.text);
        var wallet = SaveSystem.Instance!.Resources;

        // A rested player gets the thought and keeps the money: the refill is refused before
        // anything is paid.
        PressE(run, 0.1f);
        Assert.Equal([ThoughtTypes.OnTryToRestoreFullStamina], thoughts);
        Assert.Equal(49, wallet.Get(CurrencyType.Soft));

        // Carrying costs stamina and also lowers the maximum. The lowered maximum is what makes
        // the station willing to sell.
        Assert.True(stamina.TryConsume(StaminaAction.Carry));
        var tiredStamina = stamina.CurrentStamina;
        Assert.True(stamina.CurrentMaxStamina < 1f);
        PressE(run, 0.1f);
        Assert.Equal(24, wallet.Get(CurrencyType.Soft));
        Assert.Equal(1f, stamina.CurrentMaxStamina);
        // The refill restores the maximum but does not fill the current stamina, which stays below
        // 1 and must not drop.
        Assert.True(stamina.CurrentStamina >= tiredStamina && stamina.CurrentStamina < 1f, "the stamina is kept");
        Assert.Equal(["kvass", "clear pointer"], events);
        run.RunFor(0.5f);
        Assert.Contains(_host.Log, l => l.Message.Contains("Placement=OnRestoreStamina", StringComparison.Ordinal));

        // Tires the player again; at full maximum the press would bring the thought instead of the
        // money check.
        Assert.True(stamina.TryConsume(StaminaAction.Carry));
        PressE(run, 0.1f);
        Assert.Equal(24, wallet.Get(CurrencyType.Soft));
        Assert.True(stamina.CurrentMaxStamina < 1f);
        Assert.Equal(["kvass", "clear pointer", "not enough"], events);
    }

    [Fact]
    public void The_refill_tutorials_request_points_the_hud_at_the_station()
    {
        Boot(0);
        var station = EngineObject.FindObjectsOfType<StaminaStation>().Single();
        var pointed = new List<Transform>();
        StaminaStation.OnShowPointer += pointed.Add;
        var stamina = StaminaSystem.Instance!;
        // Each hit adds fatigue and uses stamina, so the stamina is refilled for the next one to
        // be affordable. The loop ends at a fatigue of 0.25, the configured tutorial threshold, or
        // when a hit cannot be paid.
        while (stamina.CurrentFatigueNormalized < 0.25f && stamina.TryConsume(StaminaAction.FallingHit))
        {
            stamina.RefillCurrentStamina();
        }

        // One request is expected, although the loop may take many hits to get there.
        Assert.Equal([station.TutorialPoint!], pointed);
    }
}
