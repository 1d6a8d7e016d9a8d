using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Noise stage: shakes the camera with smooth gradient noise. <see cref="AmplitudeGain"/> scales how far and
/// <see cref="FrequencyGain"/> how fast; a gain of 0 leaves the pose untouched.
/// </summary>
public sealed class NoisePerlin : CameraStage
{
    private float _time;

    /// <summary>The shake profile.</summary>
    [SerializeField] public NoiseSettings Profile = NoiseSettings.Handheld();

    /// <summary>Scales every amplitude.</summary>
    [SerializeField] public float AmplitudeGain = 1f;

    /// <summary>Scales every frequency (how fast the noise time runs).</summary>
    [SerializeField] public float FrequencyGain = 1f;

    /// <summary>Picks a different noise pattern.</summary>
    [SerializeField] public int Seed;

    /// <inheritdoc />
    public override CameraStagePosition Stage => CameraStagePosition.Noise;

    /// <summary>The rotation offset applied at the last update, pitch/yaw/roll degrees.</summary>
    public Vector3 LastOrientationOffset { get; private set; }

    /// <summary>Restarts the noise time.</summary>
    public void ReSeed() => _time = 0f;

    /// <inheritdoc />
    public override void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        _time += deltaTime * FrequencyGain;
        var p = Profile;
        if (p is null || AmplitudeGain == 0f)
        {
            LastOrientationOffset = Vector3.Zero;
            return;
        }

        var pos = Sample(p.PositionAmplitude, p.PositionFrequency, 0) * AmplitudeGain;
        var rot = Sample(p.OrientationAmplitude, p.OrientationFrequency, 3) * AmplitudeGain;
        LastOrientationOffset = rot;
        state.Position += Vector3.Transform(pos, state.Rotation);
        state.Rotation = Quaternion.Normalize(state.Rotation * Quaternion.Euler(rot.X, rot.Y, rot.Z));
    }

    private Vector3 Sample(Vector3 amplitude, Vector3 frequency, int channel)
    {
        // Offsets of 0.37 keep the sample off the lattice points where the noise is 0.
        var s = Seed * 7 + channel;
        return new Vector3(
            amplitude.X * PerlinNoise.Sample(_time * frequency.X + 0.37f, s),
            amplitude.Y * PerlinNoise.Sample(_time * frequency.Y + 0.37f, s + 1),
            amplitude.Z * PerlinNoise.Sample(_time * frequency.Z + 0.37f, s + 2));
    }
}
