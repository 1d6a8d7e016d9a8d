/*
 * Runs the player together with the save system, the settings and scripted input. The first two
 * tests store a document, create the save system and Settings, step once, and then build the
 * player and start the game scene with it. That order matters, because the player has to find the
 * stored values when the scene starts. The last test has no stored document and drives the player
 * with keys and mouse.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The player with the save system and the settings, as in the game scene.</summary>
public sealed class PlayerSceneTests : SaveSystemFixture
{
    [Fact]
    public void The_stored_sensitivity_applies_from_the_start_and_the_saved_place_is_restored()
    {
        var document = new SaveData();
        // The level differs from the resulting factor: level 9 must arrive at the look input as
        // 1.48.
        document.Settings.SensivityLevel = 9;
        document.Location.PositionX = 12f;
        document.Location.PositionY = 0.5f;
        document.Location.PositionZ = -7f;
        document.Location.CharacterRotationY = 90f;
        document.Location.CameraRotationX = 350f;
        Store(document);
        CreateSaveSystem();
        Settings.Create();
        Host.Step();

        var rig = new PlayerRig();
        StartGameScene(rig.Manager);

        Assert.Equal(1.48f, rig.Look.SettingsSensitivity, 4);
        Assert.Equal(12f, rig.Motor.position.X, 2);
        Assert.Equal(-7f, rig.Motor.position.Z, 2);
        Assert.Equal(90f, rig.Motor.yaw, 1);
        // The stored 350 degrees comes back as the signed pitch -10.
        Assert.Equal(-10f, rig.Character.CameraPitch, 2);
    }

    [Fact]
    public void The_joystick_setting_picks_the_move_stick_mode_when_the_scene_starts()
    {
        var document = new SaveData();
        document.Settings.Joystick = false;
        Store(document);
        CreateSaveSystem();
        Settings.Create();
        Host.Step();
        var rig = new PlayerRig();
        StartGameScene(rig.Manager);
        Assert.Equal(Joystick.JoystickType.Dynamic, rig.Mobile.MoveJoystick!.JoystickType);

        // The setting is changed first and the event raised after it, so a listener that reads the
        // setting finds the new value.
        Settings.Instance!.UpdateJoystick(true);
        UI.PauseUI.RaiseChangeJoystick(true);
        Assert.Equal(Joystick.JoystickType.Floating, rig.Mobile.MoveJoystick!.JoystickType);
    }

    [Fact]
    public void Desktop_keys_and_mouse_walk_and_turn_the_player_through_the_sticks()
    {
        var input = ScriptedInputBackend.Install();
        // The mouse rests where the drag starts: while the view holds the cursor every movement of it turns the view,
        // so it is not moved there in a jump later.
        input.MoveMouse(new Vector2(900f, 360f));
        var rig = new PlayerRig();
        // Gives the event system and the sticks time to start and the player time to settle, so
        // that the start position and heading are stable.
        Host.RunFor(0.3);
        Assert.NotNull(EventSystem.current);
        var start = rig.Motor.position;
        var yaw = rig.Motor.yaw;

        input.KeyDown(KeyCode.W);
        Host.RunFor(1.0);
        input.KeyUp(KeyCode.W);
        Host.RunFor(0.3);
        var walked = rig.Motor.position - start;
        Assert.True(walked.Z > 3f, $"walked {walked}");
        // Releasing the key has to bring the stick back to its centre, or the player would walk
        // on.
        Assert.Equal(Vector2.Zero, rig.Mobile.MoveJoystick!.Direction);

        input.MouseButton(1, true);
        Host.Step();
        // The pointer moves 10 pixels per frame, from 910 to 1000. Spreading the 100 pixels over
        // ten steps gives the view a movement to read in each frame.
        for (var i = 0; i < 10; i++)
        {
            input.MoveMouse(new Vector2(900f + 10f * (i + 1), 360f));
            Host.Step();
        }

        input.MouseButton(1, false);
        Host.Step();
        Assert.True(rig.Motor.yaw - yaw > 10f, $"yaw {yaw} -> {rig.Motor.yaw}");
    }
}
