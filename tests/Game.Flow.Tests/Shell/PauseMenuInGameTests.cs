/*
 * Boots the game with the HUD, pause and tutorial features and works the pause menu by key, mouse
 * and direct button calls. The constructor brings the run to the point where pausing is possible
 * and only then attaches the handlers that fill _events. Tests open the menu with Press, act on
 * Menu, and check the windows, the settings, the time scale and the order of events. Opening the
 * menu stops game time, so whatever must move or finish while it is open has to run on unscaled
 * time.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The pause menu in the booted game, opened and closed with Esc the way a desktop player does.</summary>
public sealed class PauseMenuInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly ScriptedInputBackend _input;
    private readonly GameRun _run;
    /// <summary>
    /// Enter and exit entries carry the time scale read at the moment of the event, so "exit 1"
    /// proves that time was already running when the exit was announced.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The scripted input and the failing sign-in must be in place before the game boots, because
    /// the boot itself uses them. Finishing the tutorial needs a started game, and the step after
    /// it lets the HUD react.
    /// </summary>
    public PauseMenuInGameTests()
    {
        _input = ScriptedInputBackend.Install();
        // The sign-in the game starts by itself fails, so the menu offers its sign-in button.
        ((GameServicesStandIn)PlatformServices.gameServices).AuthenticateSucceeds = false;
        _run = new GameRun(_host, features: SceneFeatures.With(typeof(HudWindowsFeature), typeof(GameUIFeature), typeof(TutorialFeature)));
        _run.RunUntilGameStarted();
        _run.RunFor(3f); // until the loading screen has gone
        TutorialController.RaiseFinishTutorial(); // the pause button is there once the first play is over
        _run.Step();
        // Attached last, so saves and events from the boot do not count in the tests' lists.
        PauseUI.OnEnterPauseUI += () => _events.Add("enter " + Time.timeScale);
        PauseUI.OnExitPauseUI += () => _events.Add("exit " + Time.timeScale);
        PauseUI.OnPlayerStuck += () => _events.Add("stuck");
        SaveSystem.OnSave += message => _events.Add("save " + message);
    }

    /// <summary>
    /// Looked up on each use; it is only there once RunUntilGameStarted has returned.
    /// </summary>
    private PlayerManager Player => PlayerManager.Instance!;

    private PauseUI Menu => Player.PauseUI!;

    public void Dispose()
    {
        // Several tests end with the menu open and so with time at zero. The time scale is static
        // and would carry over into the next test.
        Time.timeScale = 1f;
        _host.Dispose();
        _folder.Dispose();
    }

    private void Press(KeyCode key) => _run.Press(_input, key);

    [Fact]
    public void Esc_pauses_once_and_Esc_again_continues_with_time_running_before_the_exit_is_announced()
    {
        var hud = Player.GameUI!.GameUICanvas!;
        Assert.True(hud.enabled);
        Assert.True(Player.GameUI.PauseButton!.activeInHierarchy, "pause button shown");
        Assert.True(Menu.ButtonsBound, "bound");

        Press(KeyCode.Escape);
        Assert.True(Menu.IsActive);
        Assert.True(Menu.Canvas!.enabled && Menu.Raycaster!.enabled);
        Assert.False(hud.enabled);
        Assert.Equal(0f, Time.timeScale);
        // Calls the handler directly, since the HUD canvas is off and a pointer could not reach
        // the button. The final list holds a single "enter", so the second press did not open the
        // menu again.
        Player.GameUI.OnPauseButtonPressed(); // a second press while open
        _run.RunFor(0.3f);
        Assert.Equal(1f, Menu.GetComponent<CanvasGroup>()!.alpha); // the fade ran on real time

        Press(KeyCode.Escape);
        Assert.False(Menu.IsActive);
        Assert.True(hud.enabled);
        Assert.False(Menu.Canvas.enabled);
        Assert.Equal(["enter 0", "exit 1"], _events);
    }

    [Fact]
    public void Save_hides_its_button_and_shows_the_confirmation_until_the_menu_is_opened_again()
    {
        Press(KeyCode.Escape);
        Menu.SaveButton!.onClick.Invoke();
        Assert.False(Menu.SaveButton.gameObject.activeSelf);
        Assert.True(Menu.SaveDoneMessage!.activeSelf);
        Assert.Contains("save False", _events); // the menu's own confirmation, no HUD toast
        // Calls the handler past the hidden button; the single save entry shows that the handler
        // checks for itself whether it has already been used.
        Menu.OnSaveClick(); // hidden: nothing more
        Assert.Single(_events, e => e.StartsWith("save", StringComparison.Ordinal));

        // Closing clears the confirmation, and the next opening brings the save button back, so
        // one save is possible for each time the menu is opened.
        Press(KeyCode.Escape);
        Assert.False(Menu.SaveDoneMessage.activeSelf);
        Press(KeyCode.Escape);
        Assert.True(Menu.SaveButton.gameObject.activeSelf);
    }

    [Fact]
    public void Stuck_on_foot_is_announced_once_after_the_menu_closed()
    {
        Press(KeyCode.Escape);
        Menu.StuckButton!.onClick.Invoke();
        Assert.True(Menu.ConfirmationWindow!.IsShown);
        Assert.Equal(ConfirmationTypes.Stuck, Menu.ConfirmationWindow.Type);
        // Approving closes the menu first and reports afterwards, so listeners to "stuck" run with
        // the menu gone and time at 1.
        Menu.ConfirmationWindow.YesButtonClick();

        Assert.False(Menu.IsActive);
        Assert.Equal(["enter 0", "exit 1", "stuck"], _events);
    }

    [Fact]
    public void Stuck_while_driving_recovers_the_vehicle_instead()
    {
        var car = new GameObject("Car");
        car.transform.position = new Vector3(5f, 0f, 5f);
        car.AddComponent<Rigidbody>();
        var point = new GameObject("SafePoint").transform;
        point.position = new Vector3(40f, 1f, -3f);
        var far = new GameObject("FarPoint").transform;
        far.position = new Vector3(400f, 1f, 400f);
        var recovery = car.AddComponent<VehicleRecoveryService>();
        recovery.RuntimeTransform = car.transform;
        // The list holds an empty entry and puts the far point before the near one, so recovery
        // has to skip the null and choose by distance, not by order. From (5, 0, 5) the near point
        // is about 36 away and the far one about 559.
        recovery.VehicleSafePoints = [null, far, point];
        var mode = car.AddComponent<VehicleDriverMode>();
        mode.RecoveryService = recovery;
        // This static marks the player as driving; with it set, the same Yes answer moves the car
        // and raises no "stuck".
        VehicleDriverMode.CurrentActiveMode = mode;

        Press(KeyCode.Escape);
        Menu.StuckButton!.onClick.Invoke();
        Menu.ConfirmationWindow!.YesButtonClick();

        Assert.DoesNotContain("stuck", _events);
        // The car lands 2.5 above the safe point: the point's height 1 gives 3.5, while X and Z
        // are taken over unchanged.
        Assert.Equal(new Vector3(40f, 3.5f, -3f), car.transform.position);
    }

    [Fact]
    public void A_cancelled_stuck_question_leaves_only_the_exit_handlers_and_exit_saves_with_the_toast_then_quits_a_second_later()
    {
        Press(KeyCode.Escape);
        Menu.StuckButton!.onClick.Invoke();
        // The window is shared by both questions. If No left the stuck handler attached, approving
        // Exit below would also raise "stuck".
        Menu.ConfirmationWindow!.NoButtonClick();
        Assert.True(Menu.IsActive);

        Menu.ExitButton!.onClick.Invoke();
        Assert.Equal(ConfirmationTypes.Exit, Menu.ConfirmationWindow.Type);
        Menu.ConfirmationWindow.YesButtonClick();
        Assert.DoesNotContain("stuck", _events);
        Assert.Contains("save True", _events);
        Assert.True(Menu.IsActive); // the menu stays until the game quits

        // Measured on the unscaled clock, because the open menu holds game time at zero. The range
        // allows a few hundredths around one second, as the quit can only fall on a frame.
        var asked = Time.unscaledTime;
        Assert.True(_host.RunUntil(() => _host.HasQuit, maxFrames: 200, unscaledDeltaTime: GameRun.Frame));
        Assert.InRange(Time.unscaledTime - asked, 0.99f, 1.03f);
    }

    [Fact]
    public void Opening_with_sound_off_sets_its_switch_off_and_changes_nothing_and_the_switches_then_toggle_their_settings()
    {
        var settings = Settings.Instance!;
        // Sound goes off before the menu opens, so opening has to move the switch to match. If
        // that move counted as a click, it would flip the setting back or raise OnChangeSound,
        // which the zero count rules out.
        settings.UpdateSound(false);
        var music = settings.Music;
        var sounds = 0;
        PauseUI.OnChangeSound += () => sounds++;

        Press(KeyCode.Escape);
        Assert.False(Menu.SoundSwitch!.Toggle!.isOn);
        Assert.False(settings.Sound);
        Assert.Equal(music, settings.Music);
        Assert.Equal(0, sounds);

        Menu.SoundSwitch.Toggle.isOn = true; // a click on the switch
        Assert.True(settings.Sound);
        Assert.Equal(1, sounds);
        Menu.MusicSwitch!.Toggle!.isOn = !Menu.MusicSwitch.Toggle.isOn;
        Assert.Equal(!music, settings.Music);
    }

    /// <summary>
    /// The nine levels from 1 to 9 map evenly onto the fill as (level - 1) / 8, so 5 gives 4 / 8 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(9f, 1f)]
    public void The_sensitivity_slider_writes_its_level_the_value_and_the_fill(float level, float fill)
    {
        Press(KeyCode.Escape);
        // Moves the slider to another level first, so the next line is a real change of value
        // whatever level the menu opened with: 6 before 5, and 5 before 1 or 9.
        Menu.Slider!.value = level == 5f ? 6f : 5f;
        Menu.Slider.value = level;
        Assert.Equal((int)level, Settings.Instance!.SensivityLevel);
        Assert.Equal(((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture), Menu.SensivityValueText!.text);
        Assert.Equal(fill, Menu.SensivityFiller!.fillAmount, 4);
    }

    [Fact]
    public void Settings_then_about_slide_their_buttons_on_real_time_while_paused()
    {
        Press(KeyCode.Escape);
        // The resting positions are read from the menu, so the slides are checked as offsets from
        // them and not as fixed coordinates.
        var settingsX = Menu.DefaultSettingPosition.X;
        var aboutX = Menu.DefaultAboutPosition.X;

        Menu.SettingsButton!.onClick.Invoke();
        // Runs 0.35 s with game time stopped; a slide on scaled time would not have moved at all.
        _run.RunFor(0.35f);
        Assert.True(Menu.SettingsWindow!.activeSelf);
        Assert.False(Menu.AboutWindow!.activeSelf);
        Assert.Equal(settingsX + PauseUI.ButtonOffsetX, Menu.SettingsButton.transform.localPosition.X, 3);

        // Opening About must also undo Settings: its window closes and its button slides back to
        // where it started.
        Menu.AboutButton!.onClick.Invoke();
        _run.RunFor(0.35f);
        Assert.True(Menu.AboutWindow.activeSelf);
        Assert.False(Menu.SettingsWindow.activeSelf);
        Assert.Equal(aboutX + PauseUI.ButtonOffsetX, Menu.AboutButton.transform.localPosition.X, 3);
        Assert.Equal(settingsX, Menu.SettingsButton.transform.localPosition.X, 3);

        // Closing with About open returns its button to the resting place too, so the next opening
        // starts from the default layout.
        Press(KeyCode.Escape);
        Assert.False(Menu.AboutWindow.activeSelf);
        Assert.Equal(aboutX, Menu.AboutButton.transform.localPosition.X, 3);
    }

    [Fact]
    public void The_mouse_clicks_the_pause_button_and_a_switch()
    {
        var pause = Player.GameUI!.PauseButton!.GetComponent<RectTransform>()!;
        Click(RectTransformUtility.GetScreenCenter(pause));
        Assert.True(Menu.IsActive);

        Menu.SettingsButton!.onClick.Invoke();
        _run.RunFor(0.35f);
        var vibrate = Settings.Instance!.Vibrate;
        // Goes through screen position and raycast, unlike the tests that invoke onClick, so it
        // also proves that nothing lies over the switch.
        Click(RectTransformUtility.GetScreenCenter(Menu.VibrateSwitch!.GetComponent<RectTransform>()!));
        Assert.Equal(!vibrate, Settings.Instance.Vibrate);
    }

    /// <summary>A left click, with Alt held as a desktop player does to free the cursor the mouse look holds in play.</summary>
    private void Click(Vector2 screen)
    {
        // Alt goes down before the mouse moves and comes up last, so the cursor is free for the
        // whole click. A step follows each change of the button, because a press and a release
        // within one frame would not be seen as two states.
        _input.KeyDown(KeyCode.LeftAlt);
        _input.MoveMouse(screen);
        _run.Step();
        _input.MouseButton(0, true);
        _run.Step();
        _input.MouseButton(0, false);
        _run.Step();
        _input.KeyUp(KeyCode.LeftAlt);
        _run.Step();
    }

    [Fact]
    public void Sign_in_runs_on_the_game_services_and_then_offers_the_achievements()
    {
        var services = (GameServicesStandIn)PlatformServices.gameServices;
        Press(KeyCode.Escape);
        // The one call so far is the game's own attempt at boot; opening the menu does not start
        // another.
        Assert.Equal(1, services.Calls.Count("Authenticate"));
        Assert.True(Menu.SignInButton!.gameObject.activeSelf);
        Assert.True(Menu.SignInButton.interactable);
        Assert.False(Menu.AchievementsButton!.interactable);

        services.AuthenticateSucceeds = true;
        Menu.SignInButton.onClick.Invoke();
        // The button is locked while the sign-in is pending, which prevents a second request, and
        // it disappears only when the answer has come.
        Assert.False(Menu.SignInButton.interactable);
        _run.RunFor(0.5f);

        Assert.False(Menu.SignInButton.gameObject.activeSelf);
        Assert.True(Menu.AchievementsButton.interactable);
        Menu.AchievementsButton.onClick.Invoke();
        Assert.Contains("ShowAchievementsUI", services.Calls.Entries);
    }
}
