using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

/// <summary>
/// The progress of the library's standard timed interpolation: <see cref="P"/> starts at 0 and grows by
/// Δt × <see cref="K"/> (K = 1 / duration) on every step; writes use the progress clamped to 0..1, so a write at
/// P ≥ 1 is exactly the end value.
/// </summary>
internal struct TimedProgress
{
    /// <summary>The progress; may pass 1 on the last step.</summary>
    public float P;

    /// <summary>Progress per second.</summary>
    public float K;

    /// <summary>Progress 0 at a rate of one duration per <paramref name="time"/> seconds.</summary>
    public static TimedProgress Begin(float time) => new() { P = 0f, K = 1f / time };

    /// <summary>The progress clamped to 0..1.</summary>
    public readonly float Clamped => Mathf.Clamp01(P);

    /// <summary>Advances by one frame of <paramref name="deltaTime"/> and returns the clamped progress.</summary>
    public float Advance(float deltaTime)
    {
        P += deltaTime * K;

        // A sum of frame times drifts by a few ulps (fifty steps of 0.02 make 0.99999994). Progress within that
        // drift of 1 is exactly 1, so a duration of whole frames ends on its last frame with the exact end value.
        if (Math.Abs(P - 1f) < SnapToEnd)
        {
            P = 1f;
        }

        return Clamped;
    }

    private const float SnapToEnd = 1e-4f;
}
