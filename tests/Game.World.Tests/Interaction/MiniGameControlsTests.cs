/*
 * Checks what a running mini-game does to the walking player's sticks, movement and look, and that
 * finishing it turns the sticks and look back on. A PlayerRig supplies the controls, and a minimal
 * station enters the mini-game through the base class.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Player;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>The walking player's controls while a mini-game runs.</summary>
public sealed class MiniGameControlsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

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

    /// <summary>
    /// The pitch starts at -20, within the limits of -80 and 80. A station with its own camera must
    /// bring it to 0; one without must leave it at -20.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -20f)]
    public void A_mini_game_hides_the_sticks_stops_the_walk_and_pauses_the_look_levelling_it_only_for_its_own_camera(bool ownCamera, float pitchAfter)
    {
        var rig = new PlayerRig();
        _host.StepFrames(3);
        rig.Character.AddControlPitchInput(-20f, -80f, 80f);
        rig.Move.MobileInput(new Vector2(0f, 1f));
        // Proves the player was walking, so the zero vector after entry really shows a stop.
        Assert.NotEqual(Vector2.Zero, rig.Move.MoveVector);

        var station = new GameObject("Station").AddComponent<Station>();
        station.Configure(MiniGames.Sharpen, camera: ownCamera ? new GameObject("Cam").AddComponent<VirtualCamera>() : null);
        station.EnableMiniGame();

        Assert.False(rig.Mobile.IsActive);
        Assert.False(rig.Mobile.MoveJoystick!.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, rig.Move.MoveVector);
        Assert.False(rig.Look.IsActive);
        Assert.Equal(pitchAfter, rig.Character.CameraPitch, 3);

        station.FinishMiniGame(true, 0f);
        Assert.True(rig.Mobile.IsActive);
        Assert.True(rig.Mobile.MoveJoystick!.gameObject.activeSelf);
        Assert.True(rig.Look.IsActive);
    }
}
