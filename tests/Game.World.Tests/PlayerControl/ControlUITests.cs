/*
 * Checks the controls canvas inside a complete PlayerRig, so that input, stamina, vision, shop,
 * vehicle and tutorial events reach it by their normal static events. The tests raise such an
 * event or click the button, run frames of a sixtieth of a second, and read the state of the
 * canvas objects. Effects that are animated, such as the cursor's size and the jump button's
 * punch, need frames to show; hiding and showing is read straight after the event.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The controls canvas of the player as the game builds it: the look cursor, the jump button and when the controls hide.</summary>
public sealed class ControlUITests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly PlayerRig _rig = new();

    /// <summary>
    /// Frames run here so that the rig's start-up is over before a test touches the canvas.
    /// </summary>
    public ControlUITests() => _host.StepFrames(3, Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up through the manager at each use; the constructor's frames must have run first if
    /// the manager sets it late in start-up.
    /// </summary>
    private ControlUI Controls => _rig.Manager.ControlUI!;

    /// <summary>
    /// The least a mini game needs: it asks for entry first and runs the setup only when entry is
    /// granted, so a refused station changes nothing here.
    /// </summary>
    private sealed class Station : MiniGame
    {
        public override void EnableMiniGame()
        {
            if (TryToEnterMiniGame())
            {
                EnterMiniGameSetup();
            }
        }
    }

    [Fact]
    public void The_cursor_moves_in_half_a_second_and_a_new_target_with_the_same_icon_and_text_does_not_restart_it()
    {
        var size = ControlUIBuilder.CreateCursorSettings().GetSize(CursorIconTypes.Active);
        Controls.ApplyCursor(CursorIconTypes.Active, "Open");
        _host.RunFor(0.25, Frame);
        Controls.ApplyCursor(CursorIconTypes.Active, "Open"); // the same context again, e.g. for another object
        // 0.25 + 0.27 = 0.52 s since the first call, just over the half second. Had the repeated
        // call restarted the transition, only 0.27 s of it would have passed and the size would
        // not yet be final.
        _host.RunFor(0.27, Frame);
        Assert.Equal(size, Controls.CursorImageTransform!.sizeDelta);
        Assert.Equal("Open", Controls.CursorText!.text);

        Controls.ApplyCursor(CursorIconTypes.Active, "Take"); // the text changed: a new transition
        // Replaces the transition begun one line above before a frame has run; the cursor must end
        // at the size of this later icon.
        Controls.ApplyCursor(CursorIconTypes.Empty, "Take");
        _host.RunFor(0.25, Frame);
        var empty = ControlUIBuilder.CreateCursorSettings().GetSize(CursorIconTypes.Empty);
        Assert.NotEqual(empty, Controls.CursorImageTransform.sizeDelta);
        _host.RunFor(0.27, Frame);
        Assert.Equal(empty, Controls.CursorImageTransform.sizeDelta);
        Assert.Equal(CursorIconTypes.Empty, Controls.LastCursorType);
    }

    [Fact]
    public void The_look_rays_context_drives_the_cursor_and_no_context_gives_the_default_one()
    {
        var door = new GameObject("Door");
        Vision.RaiseLookContextChanged(new LookContextData(CursorIconTypes.Active, "Open", door, VisionTypes.Interaction));
        Assert.Equal("Open", Controls.CursorText!.text);
        Assert.Equal(CursorIconTypes.Active, Controls.LastCursorType);
        Vision.RaiseLookContextChanged(LookContextData.Empty);
        Assert.Equal(string.Empty, Controls.CursorText.text);
        Assert.Equal(CursorIconTypes.Empty, Controls.LastCursorType);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(1f, true)]
    public void A_jump_is_paid_first_and_only_a_paid_jump_punches_the_button_asks_for_the_jump_and_rests_the_button(float stamina, bool paid)
    {
        // The jump costs 0.1 here, so a stamina of 0.05 cannot pay and stays at 0.05, while 1 pays
        // and drops to 0.9. The unpaid click must leave no trace: no event, no punch, no rest.
        var config = new StaminaConfig { MaxStamina = stamina, MinMaxStamina = 0.01f };
        config.Actions.Add(new StaminaActionData { Action = StaminaAction.Jump, StaminaCost = 0.3f, FatigueCost = 0f }); // 0.1 after the third
        var go = new GameObject("Stamina");
        // Inactive until Config is set, so that the system is activated with the test's maximum
        // and costs.
        go.SetActive(false);
        go.AddComponent<StaminaSystem>().Config = config;
        go.SetActive(true);
        var clicks = 0;
        var jumps = 0;
        ControlUI.OnJumpButtonClick += () => clicks++;
        FirstPersonCharacterInput.OnJump += _ => jumps++;
        var button = Controls.JumpButton!;

        button.onClick.Invoke();
        _host.StepFrames(3, Frame);

        var n = paid ? 1 : 0;
        Assert.Equal((n, n), (clicks, jumps));
        Assert.Equal(paid, button.transform.localScale != Vector3.One);
        Assert.Equal(!paid, button.interactable);
        Assert.Equal(paid ? stamina - 0.1f : stamina, StaminaSystem.Instance!.CurrentStamina, 4);
        // Together with the three frames above about 1.1 s have passed since the click, enough for
        // the rest and the punch to end.
        _host.RunFor(1.05, Frame);
        Assert.True(button.interactable);
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    [Fact]
    public void Space_presses_the_jump_button_and_the_player_jumps()
    {
        var input = ScriptedInputBackend.Install();
        var jumps = 0;
        FirstPersonCharacterInput.OnJump += _ => jumps++;
        input.KeyDown(KeyCode.Space);
        _host.StepFrames(2, Frame);
        // The key was down for two frames, yet the count below must be 1: holding it does not
        // repeat the jump.
        input.KeyUp(KeyCode.Space);
        _host.StepFrames(2, Frame);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void The_controls_hide_for_a_mini_game_the_shop_and_a_vehicle_and_leaving_the_shop_during_a_mini_game_keeps_them_hidden()
    {
        var canvas = Controls.Canvas!;
        var station = new GameObject("Station").AddComponent<Station>();
        station.Configure(MiniGames.Sharpen);
        station.EnableMiniGame();
        Assert.False(canvas.enabled);
        // The two reasons to hide overlap here. Leaving the shop removes only its own, and the
        // canvas returns once the mini game has finished too.
        Shop.RaiseEnterShop();
        Shop.RaiseExitShop();
        Assert.False(canvas.enabled);
        station.FinishMiniGame(true, 0f);
        Assert.True(canvas.enabled);

        Shop.RaiseEnterShop();
        Assert.False(canvas.enabled);
        Shop.RaiseExitShop();
        Assert.True(canvas.enabled);

        var mode = new GameObject("Car").AddComponent<VehicleDriverMode>();
        // The controls go when entering starts, not when the player is seated, and return on the
        // exited event.
        VehicleDriverMode.RaiseVehicleEnterStarted(mode);
        Assert.False(canvas.enabled);
        VehicleDriverMode.RaiseVehicleExited(mode);
        Assert.True(canvas.enabled);
    }

    [Fact]
    public void During_the_first_play_jump_is_hidden_and_each_stage_sets_the_move_stick_and_the_action_button()
    {
        var view = new GameObject("Action", typeof(Engine.RectTransform)).AddComponent<UI.InteractionView>();
        Controls.InteractionButton = view;
        TutorialController.RaiseStartTutorial();
        Assert.False(Controls.JumpButton!.gameObject.activeSelf);

        var stage = new GameObject("Stage").AddComponent<TutorialStage>();
        // Movement takes away the stick and Interaction the action button. Launching the same
        // stage again with no restrictions must bring both back, so a stage sets the state afresh
        // rather than adding to the last one.
        stage.Launch(new TutorialStageConfig { Restrictions = [TutorialRestrictionTypes.Movement, TutorialRestrictionTypes.Interaction] });
        Assert.False(Controls.MoveJoystick!.activeSelf);
        Assert.True(view.IsHidden);
        stage.Launch(new TutorialStageConfig());
        Assert.True(Controls.MoveJoystick.activeSelf);
        Assert.False(view.IsHidden);

        TutorialController.RaiseFinishTutorial();
        Assert.True(Controls.JumpButton.gameObject.activeSelf);
    }
}
