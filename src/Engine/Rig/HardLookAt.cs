using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Aim stage: turns the camera straight at the look-at target (world up).</summary>
public sealed class HardLookAt : CameraStage
{
    /// <inheritdoc />
    public override CameraStagePosition Stage => CameraStagePosition.Aim;

    /// <inheritdoc />
    public override void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        var target = vcam.LookAt;
        if (target is null || !Alive(target))
        {
            return;
        }

        var dir = target.position - state.Position;
        if (dir.LengthSquared() > 1e-10f)
        {
            state.Rotation = Quaternion.LookRotation(dir, Vector3.UnitY);
        }
    }
}
