using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Distance gain and stereo pan of a 3D source against the listener. There is no Doppler shift.</summary>
public static class AudioSpatial
{
    /// <summary>Gain from distance alone, in [0, 1].</summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance, AudioRolloffMode mode,
        AnimationCurve? customCurve = null)
    {
        if (!float.IsFinite(distance))
        {
            return 0f;
        }

        var min = MathF.Max(minDistance, 0f);
        var max = MathF.Max(maxDistance, min);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min)
                {
                    return 1f;
                }

                return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
            case AudioRolloffMode.Custom:
                if (customCurve is null || customCurve.length == 0)
                {
                    return 1f;
                }

                var x = max > 0f ? Math.Clamp(distance / max, 0f, 1f) : 1f;
                var v = customCurve.Evaluate(x);
                return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            default:
                var d = Math.Clamp(distance, min, max);
                return d <= 0f ? 1f : Math.Clamp(min / d, 0f, 1f);
        }
    }

    /// <summary>Pan of a point seen from the listener: the offset's share along the listener's right axis, in [-1, 1].</summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var offset = sourcePosition - listenerPosition;
        var len = offset.Length();
        var rightLen = listenerRight.Length();
        if (len < 1e-5f || rightLen < 1e-5f || !float.IsFinite(len))
        {
            return 0f;
        }

        return Math.Clamp(Vector3.Dot(offset / len, listenerRight / rightLen), -1f, 1f);
    }

    /// <summary>
    /// The mix of one source: 2D and 3D gain and pan blended by <paramref name="spatialBlend"/> (0 = 2D, 1 = 3D).
    /// Without a listener the source plays as 2D.
    /// </summary>
    public static (float Gain, float Pan) Compute(float spatialBlend, float stereoPan, Vector3 sourcePosition,
        Vector3? listenerPosition, Vector3 listenerRight, float minDistance, float maxDistance, AudioRolloffMode mode,
        AnimationCurve? customCurve)
    {
        var blend = Math.Clamp(float.IsFinite(spatialBlend) ? spatialBlend : 0f, 0f, 1f);
        var pan2 = Math.Clamp(float.IsFinite(stereoPan) ? stereoPan : 0f, -1f, 1f);
        if (blend <= 0f || listenerPosition is not { } lp)
        {
            return (1f, pan2);
        }

        var gain3 = DistanceGain(Vector3.Distance(lp, sourcePosition), minDistance, maxDistance, mode, customCurve);
        var pan3 = Pan(lp, listenerRight, sourcePosition);
        return (1f + (gain3 - 1f) * blend, pan2 + (pan3 - pan2) * blend);
    }
}
