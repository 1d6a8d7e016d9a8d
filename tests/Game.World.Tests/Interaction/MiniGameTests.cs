/*
 * Checks the life of a MiniGame: entering, finishing, being deactivated, and what happens to its
 * screen, sound, collider and outline. Make builds a configured Station, the test calls
 * EnableMiniGame and FinishMiniGame on it, and the host's clock is stepped to reach the delayed
 * effects. The active count and camera flag are static on MiniGame, so they are shared between
 * stations. Listeners added in the constructor write each start and exit into _events, which the
 * tests compare as text.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.Interaction;

public sealed class MiniGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _events = new();

    /// <summary>
    /// The handlers read the static camera flag and count at the moment of the event, so each line
    /// records what a listener would see. Entering a station with a camera gives "start Sharpen
    /// camera=True count=1".
    /// </summary>
    public MiniGameTests()
    {
        MiniGame.OnStartMiniGame += t => _events.Add($"start {t} camera={MiniGame.ActiveMiniGameUsesCustomCamera} count={MiniGame.ActiveMiniGameCount}");
        MiniGame.OnExitMiniGame += t => _events.Add($"exit {t} camera={MiniGame.ActiveMiniGameUsesCustomCamera} count={MiniGame.ActiveMiniGameCount}");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A station that enters on the action button and leaves through its screen's exit button.</summary>
    private sealed class Station : MiniGame
    {
        public int ExitClicks { get; private set; }

        /// <summary>
        /// Setup runs only when TryToEnterMiniGame agrees, so calling this on a running station
        /// changes neither the count nor the event list.
        /// </summary>
        public override void EnableMiniGame()
        {
            base.EnableMiniGame();
            if (TryToEnterMiniGame())
            {
                EnterMiniGameSetup();
            }
        }

        /// <summary>
        /// Counts the click, then finishes with the collider requested back and no delay, which
        /// links the screen's button to the normal exit.
        /// </summary>
        protected override void OnExitButtonClicked()
        {
            ExitClicks++;
            FinishMiniGame(true, 0f);
        }
    }

    /// <summary>
    /// Without a camera the static flag reads False on entry; without templates the station gets
    /// neither screen nor sound.
    /// </summary>
    private static Station Make(MiniGames type, bool camera = true, bool templates = true)
    {
        var go = new GameObject(type.ToString());
        var collider = go.AddComponent<BoxCollider>();
        var outline = go.AddComponent<Outline>();
        // Starts off, so a later enabled outline can only come from the code under test.
        outline.enabled = false;
        VirtualCamera? cam = null;
        if (camera)
        {
            var camGo = new GameObject("StationCamera");
            cam = camGo.AddComponent<VirtualCamera>();
            cam.enabled = false;
        }

        MiniGameUI? ui = null;
        MiniGameSoundSystem? sound = null;
        if (templates)
        {
            var uiGo = new GameObject("StationScreen");
            // Switched off before MiniGameUI is added, so the template itself is not a live
            // screen. The sound template below is treated the same way.
            uiGo.SetActive(false);
            var button = new GameObject("Exit").AddComponent<RectTransform>().gameObject.AddComponent<Button>();
            button.transform.SetParent(uiGo.transform, false);
            ui = uiGo.AddComponent<MiniGameUI>();
            ui.ExitButton = button;
            var soundGo = new GameObject("StationSound");
            soundGo.SetActive(false);
            sound = soundGo.AddComponent<MiniGameSoundSystem>();
        }

        var station = go.AddComponent<Station>();
        station.Configure(type, collider, outline, cam, ui, sound);
        return station;
    }

    /// <summary>
    /// The outline is requested first, so the checks show that entry clears both the component and
    /// the stored wish. The screen must have no parent, while the sound hangs under the station.
    /// </summary>
    [Fact]
    public void Entering_runs_the_protocol_with_the_camera_flag_set_before_the_start_event_and_refuses_a_second_entry()
    {
        var station = Make(MiniGames.Sharpen);
        station.EnableOutline();
        station.EnableMiniGame();

        Assert.Equal(["start Sharpen camera=True count=1"], _events);
        Assert.True(MiniGame.HasActiveMiniGame);
        Assert.True(station.IsActive);
        Assert.False(station.InteractionCollider!.enabled);
        Assert.False(station.GetComponent<Outline>()!.enabled);
        Assert.False(station.OutlineStatus);
        Assert.NotNull(station.UI);
        Assert.Null(station.UI!.transform.parent);
        Assert.Same(station.transform, station.Sound!.transform.parent);

        // A second entry is refused directly and through EnableMiniGame; the count stays 1 and no
        // second event appears.
        Assert.False(station.TryToEnterMiniGame());
        station.EnableMiniGame();
        Assert.Equal(1, MiniGame.ActiveMiniGameCount);
        Assert.Single(_events);
    }

    /// <summary>
    /// The steps straddle two delays. At 0.05 s the screen is gone but the collider is still off;
    /// at 0.05 + 0.06 = 0.11 s the collider is back. The sound, given 0.3 s, is checked once a
    /// further 0.4 s has run.
    /// </summary>
    [Fact]
    public void Leaving_counts_down_destroys_the_screen_and_brings_the_collider_back_after_a_tenth_of_a_second()
    {
        var station = Make(MiniGames.TransportRepair);
        station.EnableMiniGame();
        var screen = station.UI!;
        var sound = station.Sound!;
        station.FinishMiniGame(true, 0.3f);

        Assert.Equal("exit TransportRepair camera=False count=0", _events[^1]);
        Assert.False(MiniGame.HasActiveMiniGame);
        Assert.Null(station.UI);
        _host.Step(0.05f);
        Assert.False(EngineObject.Alive(screen));
        Assert.True(EngineObject.Alive(sound), "the sound outlives the exit by its delay");
        Assert.False(station.InteractionCollider!.enabled);
        _host.Step(0.06f);
        Assert.True(station.InteractionCollider!.enabled);
        _host.RunFor(0.4);
        Assert.False(EngineObject.Alive(sound));
    }

    /// <summary>
    /// Both finishes raise an exit event, but the count stops at 0.
    /// </summary>
    [Fact]
    public void An_exit_without_the_collider_request_leaves_it_off_and_extra_exits_never_count_below_zero()
    {
        var station = Make(MiniGames.Sharpen);
        station.EnableMiniGame();
        station.FinishMiniGame(false, 0f);
        station.FinishMiniGame(false, 0f);
        _host.RunFor(0.5);

        Assert.Equal(0, MiniGame.ActiveMiniGameCount);
        Assert.False(station.InteractionCollider!.enabled);
        Assert.Equal(2, _events.Count(e => e.StartsWith("exit", StringComparison.Ordinal)));

        // A count that had slipped to -1 would read 0 here, so the 1 confirms the floor.
        station.EnableMiniGame();
        Assert.Equal(1, MiniGame.ActiveMiniGameCount);
    }

    /// <summary>
    /// Two stations run at once, taking the count from 2 to 1 to 0 as they are switched off. The
    /// second has no camera, and its entry turns the shared flag off although the first has one.
    /// </summary>
    [Fact]
    public void Deactivating_a_running_mini_game_lowers_the_count_without_an_exit_event()
    {
        var first = Make(MiniGames.WoodStationUpgrade);
        var second = Make(MiniGames.FurnitureCrafting, camera: false);
        first.EnableMiniGame();
        second.EnableMiniGame();
        Assert.Equal(2, MiniGame.ActiveMiniGameCount);
        Assert.False(MiniGame.ActiveMiniGameUsesCustomCamera);

        second.gameObject.SetActive(false);
        Assert.Equal(1, MiniGame.ActiveMiniGameCount);
        first.gameObject.SetActive(false);
        Assert.Equal(0, MiniGame.ActiveMiniGameCount);
        Assert.False(MiniGame.ActiveMiniGameUsesCustomCamera);
        Assert.DoesNotContain(_events, e => e.StartsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mini_game_without_templates_or_camera_still_counts_and_raises_both_events()
    {
        var station = Make(MiniGames.BridgeConstructionStation, camera: false, templates: false);
        station.EnableMiniGame();
        Assert.True(MiniGame.HasActiveMiniGame);
        station.FinishMiniGame(true, 0f);
        Assert.Equal(["start BridgeConstructionStation camera=False count=1", "exit BridgeConstructionStation camera=False count=0"], _events);
    }

    [Fact]
    public void Every_exit_click_raises_one_exit_even_while_the_punch_of_the_last_one_runs()
    {
        var screenGo = new GameObject("Screen");
        var button = new GameObject("Exit").AddComponent<RectTransform>().gameObject.AddComponent<Button>();
        button.transform.SetParent(screenGo.transform, false);
        screenGo.SetActive(false);
        var screen = screenGo.AddComponent<MiniGameUI>();
        // Set while the screen is inactive, so the button is in place when SetActive(true) wakes
        // it.
        screen.ExitButton = button;
        screenGo.SetActive(true);
        var exits = 0;
        screen.OnExit += () => exits++;

        button.onClick.Invoke();
        // Only 0.05 s passes between the clicks, to land the second inside the first one's punch
        // animation.
        _host.Step(0.05f);
        button.onClick.Invoke();
        Assert.Equal(2, exits);

        // Once the screen is inactive a click must no longer reach OnExit, so the total stays at
        // 2.
        screenGo.SetActive(false);
        button.onClick.Invoke();
        Assert.Equal(2, exits);
    }

    /// <summary>
    /// Clicks the button on station.UI, the screen of the current run, and follows the click
    /// through OnExitButtonClicked to the exit event.
    /// </summary>
    [Fact]
    public void The_exit_button_of_the_screen_made_for_the_run_finishes_the_station()
    {
        var station = Make(MiniGames.HouseConstructionStation);
        station.EnableMiniGame();
        station.UI!.ExitButton!.onClick.Invoke();
        Assert.Equal(1, station.ExitClicks);
        Assert.False(station.IsActive);
        Assert.StartsWith("exit HouseConstructionStation", _events[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// During the tutorial a request is only remembered: OutlineStatus turns true while the
    /// component stays off. Finishing the tutorial then applies it. The other station asked before
    /// the launch, which wiped its request, so it stays dark.
    /// </summary>
    [Fact]
    public void After_the_tutorial_a_mini_game_outline_returns_only_when_the_last_request_was_on()
    {
        var wanted = Make(MiniGames.Sharpen);
        var cleared = Make(MiniGames.TransportRepair);
        cleared.EnableOutline();
        InteractableTests.LaunchStage();
        Assert.False(cleared.OutlineStatus, "the launch itself clears the wish");
        wanted.EnableOutline();
        Assert.True(wanted.OutlineStatus);
        Assert.False(wanted.GetComponent<Outline>()!.enabled);

        TutorialController.RaiseFinishTutorial();
        Assert.True(wanted.GetComponent<Outline>()!.enabled);
        Assert.False(cleared.GetComponent<Outline>()!.enabled);
    }

    [Fact]
    public void The_cursor_text_is_the_caption_of_the_kind()
    {
        // The key is "Cursor_" followed by the name of the kind, here Sharpen.
        Localization.LoadCsv("key,English\nCursor_Sharpen,Sharpen the axe\n");
        Assert.Equal("Sharpen the axe", Make(MiniGames.Sharpen, false, false).GetCursorText());
    }
}
