/*
 * Boots the whole game scene and follows a special order through what the player hears and sees,
 * and through the analytics it sends. The constructor installs a recording sound back-end and
 * scripted input, stores a prepared save, and only then starts the game, so the boot picks them
 * up. Tests accept the order at the truck, drive it with key presses, dropped logs and forced
 * expiry, and read the results from the recorded voices, the HUD canvas, the analytics events or
 * the panel. The helper properties look up scene objects anew on access, which keeps them valid
 * after a scene reload.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

using static Calderwynfield.Game.Tests.SpecialOrders.OrderTruckBed;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>
/// The booted game with an order at the truck: the ticking of its timer and its cues on a recording sound back-end,
/// the pause menu opened with Esc, the requester's pointer on the HUD pointer canvas, the design events of an order
/// that runs out, and the panel over the truck turned to the camera.
/// </summary>
public sealed class SpecialOrderCuesGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RecordingAudioBackend _audio = new();
    private readonly ScriptedInputBackend _input;
    private readonly GameRun _run;

    /// <summary>
    /// The order matters: back-ends and save file must be in place before GameRun starts, because
    /// the boot reads the stored document. The final run lets the loading screen go, so that the
    /// tests begin with a usable scene.
    /// </summary>
    public SpecialOrderCuesGameSceneTests()
    {
        AudioSystem.SetBackend(_audio);
        _input = ScriptedInputBackend.Install();
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Analytics.Playtime = 2000; // past the first cooldown: the requester waits
        SaveFileStore.Save(SaveSystem.FileName, document);
        _run = new GameRun(_host, features: SceneFeatures.With(typeof(Calderwynfield.Tree.TreesFeature), typeof(CarryableFeature), typeof(Calderwynfield.TimberTruck.TimberTruckFeature),
            typeof(WoodProcessingFeature), typeof(SpecialOrdersFeature), typeof(GameUIFeature), typeof(SpecialOrdersUIFeature), typeof(PointerCanvasFeature)));
        _run.RunUntilGameStarted();
        _run.RunFor(3f); // until the loading screen has gone
    }

    public void Dispose()
    {
        // Puts the time scale back before the host goes, in case a test ended while time was
        // stopped or slowed.
        Time.timeScale = 1f;
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up on access instead of being kept in a field: a test that reloads the scene then
    /// gets the new scene's service. Single throws if there is none or more than one.
    /// </summary>
    private static SpecialOrdersRuntimeService Runtime => EngineObject.FindObjectsOfType<SpecialOrdersRuntimeService>().Single();

    private static SpecialOrderTruckInteractable Truck => OrderTruckBed.Truck;

    /// <summary>
    /// The source belongs to the scene's audio controller, so after a reload this returns the new
    /// controller's source, not the one heard before.
    /// </summary>
    private static AudioSource Loop => EngineObject.FindObjectsOfType<SpecialOrdersAudioController>().Single().TimerLoopAudioSource!;

    private static PauseUI Menu => PlayerManager.Instance!.PauseUI!;

    /// <summary>The special-order one-shots started since the last clear.</summary>
    private List<string> Cues() => _audio.OneShots.Select(v => v.Clip.name).Where(n => n.StartsWith("special_order_", StringComparison.Ordinal)).ToList();

    private void Press(KeyCode key) => _run.Press(_input, key);

    /// <summary>The loop is playing and its looping voice was started on the back-end.</summary>
    private bool Ticking => Loop.isPlaying && _audio.Voices.Any(v => v.Loop && v.Clip.name == SpecialOrderSounds.TimerLoop);

    [Fact]
    public void The_timer_ticks_only_while_an_order_runs_unpaused_with_sound_on()
    {
        // Follows from the stored playtime: the requester is already waiting when the test begins,
        // so the order can be accepted at once.
        Assert.Equal(SpecialOrdersRuntimeState.RequesterAvailable, Runtime.CurrentState);
        Assert.False(Loop.isPlaying);
        Assert.True(Loop.loop);

        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        Assert.True(Ticking);
        Assert.Equal([SpecialOrderSounds.OrderAccepted], Cues());

        // Escape both opens and closes the menu, so the presses below come in pairs, and the loop
        // has to follow the pause as well as the sound setting.
        Press(KeyCode.Escape);
        Assert.True(Menu.IsActive);
        Assert.False(Loop.isPlaying);
        Press(KeyCode.Escape);
        Assert.True(Loop.isPlaying);

        // Sound switched off in the pause menu: silent after the menu closes, and back once switched on again.
        Press(KeyCode.Escape);
        Menu.SoundSwitch!.Toggle!.isOn = false;
        Press(KeyCode.Escape);
        Assert.False(Menu.IsActive);
        Assert.False(Loop.isPlaying);
        Press(KeyCode.Escape);
        Menu.SoundSwitch.Toggle.isOn = true;
        Assert.False(Loop.isPlaying); // sound on, but still paused
        Press(KeyCode.Escape);
        Assert.True(Loop.isPlaying);

        // Out of time: the expired cue and silence until the extension puts the order back.
        _audio.Voices.Clear();
        // With the recorded voices just cleared, the cue list below can hold only what the expiry
        // starts, and Ticking further down can be true only through a newly started looping voice.
        Runtime.DebugForceExpireActiveOrder();
        Assert.Equal(SpecialOrdersRuntimeState.OrderExpiredPendingDecision, Runtime.CurrentState);
        Assert.False(Loop.isPlaying);
        Assert.Equal([SpecialOrderSounds.OrderExpired], Cues());
        // Half a second more of running would reveal a loop that comes back by itself while the
        // decision is still open.
        _run.RunFor(0.5f);
        Assert.False(Loop.isPlaying);
        Assert.True(Runtime.TryApplyRewardedExtension());
        Assert.True(Ticking);

        // The second expiry ends without an extension: finishing as is moves to the cooldown,
        // where the loop must stay silent.
        Runtime.DebugForceExpireActiveOrder();
        Assert.True(Runtime.TryFinishOrderAsIs(out _));
        Assert.Equal(SpecialOrdersRuntimeState.Cooldown, Runtime.CurrentState);
        Assert.False(Loop.isPlaying);
    }

    [Fact]
    public void A_load_that_turns_the_sound_back_on_starts_the_ticking_a_frame_later()
    {
        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        SaveSystem.Instance!.SaveFromPause(); // stored with the order running and sound on

        // Switched off and never stored; the game scene then loads the stored document again.
        Settings.Instance!.UpdateSound(false);
        // UpdateSound changes only the setting in memory; raising the event is what makes the
        // running loop stop. The stored document still says sound on.
        PauseUI.RaiseChangeSound();
        Assert.False(Loop.isPlaying);
        var started = false;
        GameController.OnLoadScene += _ => started = true;
        GameController.PrepareToReload();
        SceneManager.LoadScene(GameScenes.GameSceneIndex);
        // Waits up to 300 frames for the reloaded scene to announce itself, so that the checks
        // below read the new scene's objects.
        Assert.True(_host.RunUntil(() => started, 300, GameRun.Frame));

        // The order was running before the load and after it, so no state change tells the sound.
        Assert.True(Settings.Instance.Sound);
        Assert.Equal(SpecialOrdersRuntimeState.OrderActive, Runtime.CurrentState);
        // The loop is started in the frame after the load, not by a state change, so one step is
        // needed before it can be heard.
        _run.Step();
        Assert.True(Loop.isPlaying);
    }

    [Fact]
    public void Refusals_sound_at_most_once_in_a_fifth_of_a_second_and_an_accepted_log_has_its_own_cue()
    {
        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        var line = Runtime.GetActiveOrderUnsafe()!.Lines[0].Descriptor;
        // Same wood and size as the line asks for, so the stage alone gets these logs refused.
        var wrong = line with { ProcessingStage = WoodProcessingStage.DebarkedLog };
        var zone = Truck.ReceiverZone!;
        var refusals = new List<float>();
        zone.OnCarryableRejected += (_, _) => refusals.Add(Time.time);
        // Drops the accept cue and earlier voices, so the counts below start from zero.
        _audio.Voices.Clear();

        // The logs land 0.6 to either side of the middle, far enough apart to lie down separately
        // and be refused at nearly the same time.
        Carryable[] refused = [DropIntoBed(IdOf(wrong), across: -0.6f), DropIntoBed(IdOf(wrong), across: 0.6f)];
        Assert.True(_host.RunUntil(() => refusals.Count == 2, 600, GameRun.Frame), $"{refusals.Count} refusals of {wrong}");
        Assert.True(refusals[1] - refusals[0] < 0.2f);
        // Longer than the 0.2 second window, so the next refusal is free to sound.
        _run.RunFor(0.3f);
        Assert.Equal([SpecialOrderSounds.CarryableRejected], Cues()); // both lay down together: one cue

        // The refused logs lie in the bed: each pass over them refuses them again, at moments the test picks.
        void RefuseAgain()
        {
            zone.RefreshOverlaps();
            zone.ProcessCandidates(1f);
        }

        RefuseAgain();
        var first = Time.time;
        Assert.Equal(2, Cues().Count);
        Assert.Equal(4, refusals.Count);
        // At about 0.19 seconds both logs are refused again, taking the refusals from 4 to 6, but
        // the cues stay at 2.
        _run.RunFor(0.19f);
        RefuseAgain();
        // Checks the test's own timing: whole frames must land just short of 0.2 seconds for the
        // silence below to mean something.
        Assert.InRange(Time.time - first, 0.185f, 0.195f);
        Assert.Equal(6, refusals.Count);
        Assert.Equal(2, Cues().Count);
        // Now about 0.21 seconds after the last cue. The silent refusals in between did not
        // restart the window, or this pass would be silent too.
        _run.RunFor(0.02f);
        RefuseAgain();
        Assert.Equal(3, Cues().Count);

        // Clears the refused logs out of the bed, so that they can add no further rejected cue
        // after the accepted one checked last.
        foreach (var log in refused)
        {
            CarryableManager.Consume(log);
        }

        DropIntoBed(IdOf(line));
        Assert.True(_host.RunUntil(() => Runtime.GetActiveOrderUnsafe()!.Lines[0].DeliveredAmount == 1, 600, GameRun.Frame));
        Assert.Equal(SpecialOrderSounds.CarryableAccepted, Cues()[^1]);
    }

    [Fact]
    public void The_requester_pointer_leads_to_the_truck_while_the_requester_waits_and_goes_with_the_accept()
    {
        var canvas = EngineObject.FindObjectsOfType<PointerCanvas>().Single();
        var pointer = Assert.Single(canvas.Pointers, p => p.Type == PointerTypes.SpecialOrderRequester);
        // The pointer must aim at the target object the truck itself offers, not merely at a
        // position near it.
        Assert.Same(Truck.PointerTarget, pointer.Target);

        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        Assert.DoesNotContain(canvas.Pointers, p => p.Type == PointerTypes.SpecialOrderRequester);

        // The order ends: the requester has left and the pointer does not come back.
        Runtime.DebugForceExpireActiveOrder();
        Assert.True(Runtime.TryFinishOrderAsIs(out _));
        _run.RunFor(1f);
        // Looks for both kinds, since neither the waiting requester nor a drop-off remains once
        // the order has ended.
        Assert.DoesNotContain(canvas.Pointers, p => p.Type is PointerTypes.SpecialOrderRequester or PointerTypes.SpecialOrderDropoff);
    }

    [Fact]
    public void An_order_run_out_extended_and_finished_as_is_sends_its_design_events_with_their_values()
    {
        var sdk = (AnalyticsStandIn)PlatformServices.analytics;
        List<(string Name, float? Value)> Events() =>
            sdk.Events.Where(e => e.Name.StartsWith("SpecialOrder:", StringComparison.Ordinal)).Select(e => (e.Name, e.Value)).ToList();
        Assert.Contains(("SpecialOrder:RequesterAvailable", 1f), Events());
        // Events sent during the boot are already in the list; remembering their number lets the
        // final comparison skip them.
        var before = Events().Count;

        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        var order = Runtime.GetActiveOrderUnsafe()!;
        // One delivered item gives the order an accepted base reward, without which the reward
        // claimed at the end would be 0.
        DropIntoBed(IdOf(order.Lines[0].Descriptor));
        Assert.True(_host.RunUntil(() => order.Lines[0].DeliveredAmount == 1, 600, GameRun.Frame));
        Runtime.DebugForceExpireActiveOrder();
        Assert.True(Runtime.TryApplyRewardedExtension());
        Runtime.DebugForceExpireActiveOrder();
        // Taken while the expired order still waits for a decision, because finishing it moves the
        // order on. Its total is the value expected in the RewardClaimed event.
        Assert.True(Runtime.TryBuildCurrentExpiredRewardPreview(out var preview));
        Assert.True(preview!.TotalRewardAmount > 0);
        Assert.True(Runtime.TryFinishOrderAsIs(out _));

        float lines = order.Lines.Count;
        // Compares the whole sequence, so order and repeats count: Expired appears twice around
        // the extension, and the reward is claimed before the order is reported finished.
        // Accepted, Expired and FinishedAsIs carry the number of lines.
        Assert.Equal(
        [
            ("SpecialOrder:Accepted", lines),
            ("SpecialOrder:CarryableAccepted", 1f),
            ("SpecialOrder:Expired", lines),
            ("SpecialOrder:Extended", 1f),
            ("SpecialOrder:Expired", lines),
            ("SpecialOrder:RewardClaimed", (float?)preview.TotalRewardAmount),
            ("SpecialOrder:FinishedAsIs", lines),
        ], Events().Skip(before));
    }

    [Fact]
    public void The_panel_over_the_truck_turns_to_face_the_camera_wherever_the_player_walks()
    {
        var panel = EngineObject.FindObjectsOfType<SpecialOrderWorldSpaceUI>().Single();
        Assert.True(Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));
        Assert.True(panel.IsVisible);
        var truck = Truck.transform.position;
        // Two spots on opposite sides of the truck, so a panel with a fixed direction could not
        // pass both.
        foreach (var offset in new[] { new Vector3(8f, 0f, 6f), new Vector3(-7f, 0f, -3f) })
        {
            // Y is set to the player's height minus the truck's, so adding the truck's position
            // gives back the player's own height and the move is purely horizontal.
            PlayerManager.Instance!.transform.position = truck + offset with { Y = PlayerManager.Instance.transform.position.Y - truck.Y };
            _run.RunFor(0.1f);
            // Points from the camera to the panel: the panel's forward axis looks away from the
            // viewer. Height is dropped next, because the panel turns only about the vertical.
            var away = panel.transform.position - Camera.main!.transform.position;
            var expected = Vector3.Normalize(away with { Y = 0f });
            // For unit vectors, a dot product above 0.999 allows an error of roughly 2.5 degrees.
            Assert.True(Vector3.Dot(panel.transform.forward, expected) > 0.999f, $"facing {panel.transform.forward}, away from the camera {expected}");
        }
    }

}
