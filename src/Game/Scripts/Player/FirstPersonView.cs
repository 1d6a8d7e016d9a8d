using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// The body stage of the player's own virtual camera: the camera sits at the head and looks along the head's
/// heading tilted by the character's pitch, so the camera rig shows the first-person view while nothing else is
/// live and blends from it to other cameras (the driving camera) and back.
/// </summary>
public sealed class FirstPersonView : CameraStage
{
    [SerializeField] private Transform? _head;
    [SerializeField] private FirstPersonCharacter? _character;

    /// <inheritdoc />
    public override CameraStagePosition Stage => CameraStagePosition.Body;

    /// <summary>Links the head and the character (the player builder does this).</summary>
    public void Configure(Transform head, FirstPersonCharacter character)
    {
        _head = head;
        _character = character;
    }

    /// <inheritdoc />
    public override void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (_head is null || !Alive(_head))
        {
            return;
        }

        var pitch = _character is not null && Alive(_character) ? _character.CameraPitch : 0f;
        state.Position = _head.position;
        state.Rotation = _head.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathf.Deg2Rad);
    }
}
