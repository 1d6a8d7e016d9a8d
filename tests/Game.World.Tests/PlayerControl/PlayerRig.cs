/*
 * Builds a player through PlayerFactory for the player tests and gives shortcuts to its parts. The
 * shortcuts read through Manager at the time of the call and assume that the part exists, so a
 * missing one shows up as a null reference in the test.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The player as the game builds it, standing on a wide floor, with short names for its parts.</summary>
internal sealed class PlayerRig
{
    public PlayerRig(Vector3? spawn = null, float yaw = 0f, bool floor = true)
    {
        if (floor)
        {
            var ground = new GameObject("Floor");
            var box = ground.AddComponent<BoxCollider>();
            // The box is 1 high and centred at -0.5, so its top lies at height 0, level with the
            // default spawn point, and it reaches 200 units from the origin on each side.
            box.size = new Vector3(400f, 1f, 400f);
            box.center = new Vector3(0f, -0.5f, 0f);
        }

        Manager = PlayerFactory.Create(spawn ?? Vector3.Zero, yaw);
    }

    public PlayerManager Manager { get; }

    public MobileController Mobile => Manager.Controller!;

    public FirstPersonCharacter Character => Manager.Character!;

    public FirstPersonCharacterInput Move => Mobile.MoveInput!;

    public FirstPersonCharacterLookInput Look => Mobile.LookInput!;

    public CharacterMotor Motor => Mobile.Controller!;

    public ControlSettings Settings => Character.Settings!;
}
