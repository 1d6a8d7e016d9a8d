using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A shake profile: amplitudes and frequencies of position and rotation noise.</summary>
[Serializable]
public sealed class NoiseSettings
{
    /// <summary>Position amplitude per local axis, metres.</summary>
    public Vector3 PositionAmplitude = Vector3.Zero;

    /// <summary>Position frequency per local axis, Hz.</summary>
    public Vector3 PositionFrequency = Vector3.One;

    /// <summary>Rotation amplitude as pitch, yaw, roll in degrees.</summary>
    public Vector3 OrientationAmplitude = new(1.5f, 1.5f, 0.5f);

    /// <summary>Rotation frequency per axis, Hz.</summary>
    public Vector3 OrientationFrequency = new(1.1f, 0.9f, 0.7f);

    /// <summary>A hand-held shake: small tilts at about 1 Hz.</summary>
    public static NoiseSettings Handheld() => new();
}
