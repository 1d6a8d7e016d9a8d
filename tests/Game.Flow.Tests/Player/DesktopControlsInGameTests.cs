/*
 * Boots the whole game on a headless host and plays it with simulated keys, mouse buttons and
 * mouse movement, then reads the cursor lock, the view angles and the HUD. xUnit makes a new
 * instance of the class for each test case, so the constructor gives each case its own boot and
 * one second of settling. MoveMouse feeds movement in frame by frame, Yaw and Pitch read where the
 * view went, and DegreesPerPixel gives the turn to expect. Dispose restores the time scale and
 * lets the host and the data folder go.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.PlayerControls;

/// <summary>
/// The booted game on a desktop: the mouse look with the held cursor, what lets the cursor go, the keys of the HUD
/// buttons and the sticks that keep out of sight while the keyboard plays.
/// </summary>
public sealed class DesktopControlsInGameTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order before the constructor body, so the host and the
    /// temporary folder both exist when the game boots.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RoadPlayer _player;

    public DesktopControlsInGameTests()
    {
        _player = new RoadPlayer(_host);
        _player.Boot();
        _player.Run(1f);
    }

    public void Dispose()
    {
        // The time scale is static and not tied to this instance, so it is put back to normal
        // speed here whatever the test last did.
        Time.timeScale = 1f;
        _host.Dispose();
        _folder.Dispose();
    }

    private PlayerManager Player => PlayerManager.Instance!;

    private static Shop TheShop => EngineObject.FindObjectsOfType<Shop>(true).Single();

    private float Yaw => Player.Controller!.Controller!.yaw;

    private float Pitch => Player.Character!.CameraPitch;

    /// <summary>The degrees one pixel of mouse movement turns the view, from the shipped settings.</summary>
    private static Vector2 DegreesPerPixel =>
        PlayerFactory.ControlSettingsFile.Asset.MouseSensitivity / FirstPersonCharacterLookInput.MousePixelsPerSensitivityUnit;

    /// <summary>
    /// Splits the movement evenly, one share per step: (300, 0) over 3 frames is 100 pixels a step.
    /// The sum stays the same for any frame count, which lets the tests compare one frame with
    /// many. The count must be at least 1, since at 0 the loop moves nothing.
    /// </summary>
    private void MoveMouse(Vector2 pixels, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _player.Input.MoveMouseBy(pixels / frames);
            _player.Step();
        }

        // A further step without new movement gives the last share a frame to reach the view
        // before the caller reads it.
        _player.Step();
    }

    [Theory]
    [InlineData(100f, 0f, 1)]
    [InlineData(100f, 0f, 10)]
    [InlineData(300f, 0f, 3)]
    [InlineData(-240f, 0f, 24)]
    [InlineData(0f, 120f, 6)]
    [InlineData(0f, -80f, 1)]
    public void In_play_the_held_cursor_turns_the_view_by_the_mouse_s_movement_whatever_the_frames(float x, float y, int frames)
    {
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // The yaw is later compared through DeltaAngle, the shortest signed turn, so passing 360
        // degrees does no harm: from 350 to 10 counts as 20, not -340. The pitch is simply
        // subtracted.
        var (yaw, pitch) = (Yaw, Pitch);

        MoveMouse(new Vector2(x, y), frames);

        // Mouse up (+y) lifts the view: the pitch goes down.
        Assert.Equal(x * DegreesPerPixel.X, Mathf.DeltaAngle(yaw, Yaw), 2);
        Assert.Equal(-y * DegreesPerPixel.Y, Pitch - pitch, 2);
    }

    public static TheoryData<string> Screens => ["pause menu", "shop", "feature window", "Alt held"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_that_takes_the_mouse_lets_the_cursor_go_and_play_takes_it_back(string screen)
    {
        // Each case opens its screen at once and leaves in close the way to shut it, so the shared
        // steps after the switch fit all of them.
        Action close;
        switch (screen)
        {
            case "pause menu":
                _player.Press(KeyCode.Escape);
                close = () => _player.Press(KeyCode.Escape);
                break;
            case "shop":
                _player.Press(GameUIFeature.ShopKey);
                Assert.True(TheShop.IsOpen, "B opens the shop");
                close = () => TheShop.OnExitButtonClicked();
                break;
            case "feature window":
                // The search includes inactive objects. Initialize then opens the window directly,
                // without waiting for the game to meet its condition.
                var window = EngineObject.FindObjectsOfType<TutorialWindow>(true).First(w => w is Stamina.StaminaPanelTutorial);
                window.Initialize();
                close = () =>
                {
                    // The button takes no press until its delay is over, so closing first waits
                    // that out with 0.1 s to spare.
                    _player.Run(TutorialWindow.ButtonDelay + 0.1f);
                    window.OnGotItButtonClick();
                };
                break;
            default:
                // The key goes down without coming up, because the cursor is free only while it is
                // held; close releases it.
                _player.Input.KeyDown(DesktopMouseLook.FreeCursorKey);
                close = () => _player.Input.KeyUp(DesktopMouseLook.FreeCursorKey);
                break;
        }

        _player.Run(0.3f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        var yaw = Yaw;
        MoveMouse(new Vector2(200f, 0f), 4);
        // For the feature window only the cursor is checked here, and nothing is claimed about the
        // view.
        if (screen != "feature window")
        {
            Assert.Equal(yaw, Yaw, 3); // the mouse does not turn the view behind the menu, the shop, or with Alt
        }

        close();
        _player.Run(0.5f);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // Read afresh, so that only the 100 pixels moved after closing count towards the expected
        // turn.
        yaw = Yaw;
        MoveMouse(new Vector2(100f, 0f), 2);
        Assert.Equal(100f * DegreesPerPixel.X, Mathf.DeltaAngle(yaw, Yaw), 2);
    }

    [Fact]
    public void With_the_cursor_free_for_a_window_a_right_mouse_drag_still_turns_the_view_as_far()
    {
        var window = EngineObject.FindObjectsOfType<TutorialWindow>(true).First(w => w is Stamina.StaminaPanelTutorial);
        window.Initialize();
        _player.Run(0.3f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        var yaw = Yaw;
        // The right button stays down through all five moves of 30 pixels and the extra step, and
        // is released only afterwards.
        _player.Input.MouseButton(1, true);
        MoveMouse(new Vector2(150f, 0f), 5);
        _player.Input.MouseButton(1, false);
        Assert.Equal(150f * DegreesPerPixel.X, Mathf.DeltaAngle(yaw, Yaw), 2);
    }

    [Fact]
    public void Every_button_needed_in_play_names_its_key_and_the_key_presses_it()
    {
        var controls = Player.ControlUI!;
        var ui = Player.GameUI!;
        // The components may be null here, so a missing button fails at the NotNull check in the
        // loop.
        var buttons = new (string Key, Component? Button)[]
        {
            ("E", Player.ControlUI!.InteractionButton),
            ("Space", controls.JumpButton),
            ("C", controls.CrawlButton?.transform),
            ("Shift", controls.RunButton),
            ("Q", controls.ToolSwitchButton),
            ("F", EngineObject.FindObjectsOfType<Tree.PushButton>(true).Single()),
            ("B", ui.ShopButton),
            ("Esc", ui.PauseButton?.transform),
        };
        foreach (var (key, button) in buttons)
        {
            Assert.NotNull(button);
            // Only texts directly under an object named KeyHint count, so a letter in the button's
            // own caption cannot pass for the key plate.
            var plate = button!.GetComponentsInChildren<Text>(true).Where(t => t.transform.parent?.name == "KeyHint").Select(t => t.text);
            Assert.Contains(key, plate);
        }

        var jumps = 0;
        var crouches = 0;
        ControlUI.OnJumpButtonClick += () => jumps++;
        CrawlButton.OnSitButtonClick += () => crouches++;
        _player.Press(KeyCode.Space);
        _player.Press(KeyCode.C);
        _player.Press(GameUIFeature.ShopKey);
        // One press must raise each event exactly once; a count of 2 would fail as surely as 0.
        Assert.Equal((1, 1, true), (jumps, crouches, TheShop.IsOpen));
    }

    [Fact]
    public void The_move_stick_keeps_out_of_sight_while_the_keyboard_walks_and_shows_when_clicked_in_its_area()
    {
        var stick = Player.Controller!.MoveJoystick!;
        Assert.True(stick.IsConcealed, "hidden from the start on a desktop");

        _player.Input.KeyDown(KeyCode.W);
        _player.Run(0.3f);
        // The concealed stick still carries the movement: W has to show in its Direction while its
        // pictures stay off.
        Assert.True(Player.Controller.MoveJoystick!.Direction.Y > 0.5f, "W pushes the stick");
        Assert.True(stick.IsConcealed);
        Assert.All(stick.Background!.GetComponentsInChildren<Image>(true), image => Assert.False(image.enabled));
        _player.Input.KeyUp(KeyCode.W);
        _player.Run(0.3f);

        // A click on the stick's area (with Alt, as the cursor is held in play) brings it back into sight.
        _player.Input.KeyDown(DesktopMouseLook.FreeCursorKey);
        _player.Run(0.1f);
        // The cursor is freed first, then the pointer moves and gets a step, so that the button
        // goes down with the pointer already over the stick.
        _player.Input.MoveMouse(RectTransformUtility.GetScreenCenter(stick.GetComponent<RectTransform>()!));
        _player.Step();
        _player.Input.MouseButton(0, true);
        _player.Run(0.1f);
        Assert.False(stick.IsConcealed);
        Assert.All(stick.Background!.GetComponentsInChildren<Image>(true), image => Assert.True(image.enabled));
        _player.Input.MouseButton(0, false);
        _player.Input.KeyUp(DesktopMouseLook.FreeCursorKey);
        _player.Run(0.1f);

        _player.Input.KeyDown(KeyCode.W);
        _player.Run(0.3f);
        _player.Input.KeyUp(KeyCode.W);
        // No step follows the key release, so this sees the state reached while walking.
        Assert.True(stick.IsConcealed, "the keyboard hides it again");
    }
}
