namespace Calderwynfield.Engine;

/// <summary>The shape of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut,

    /// <summary>Slow start and end (smooth step).</summary>
    EaseInOut,

    /// <summary>Slow start.</summary>
    EaseIn,

    /// <summary>Slow end.</summary>
    EaseOut,

    /// <summary>Constant speed.</summary>
    Linear,
}

/// <summary>How the rig moves from one live virtual camera to the next: a style and a duration.</summary>
[Serializable]
public struct CameraBlendDefinition
{
    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public CameraBlendStyle Style;

    /// <summary>Duration in seconds.</summary>
    public float Time;

    /// <summary>True when the blend takes no time.</summary>
    public readonly bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>The weight of the incoming camera at progress t (0..1).</summary>
    public readonly float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }
}
