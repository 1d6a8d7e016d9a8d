using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A camera pose and lens, as a virtual camera computes it or a blend mixes it.</summary>
public struct CameraState
{
    public Vector3 Position;

    public Quaternion Rotation;

    public LensSettings Lens;

    /// <summary>The state between two others, position and lens linear, rotation spherical.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
    };
}
