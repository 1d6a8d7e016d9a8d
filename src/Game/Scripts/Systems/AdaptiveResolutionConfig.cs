using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// The adaptive resolution's tuning: the render scale's bounds, first value and step, the lengths of the warm-ups
/// and the measured windows, the frame rates that make a window bad or good and how many in a row move the scale.
/// A device's stored calibration counts only for the same <see cref="ConfigVersion"/>: raise it when these change.
/// </summary>
public sealed class AdaptiveResolutionConfig : ConfigAsset
{
    /// <summary>Render scale of a device without a calibration.</summary>
    public float DefaultFixedDpiFactor = 0.75f;

    /// <summary>The render scale's lower bound.</summary>
    public float MinFixedDpiFactor = 0.6f;

    /// <summary>The render scale's upper bound.</summary>
    public float MaxFixedDpiFactor = 0.8f;

    /// <summary>Change of the render scale after a bad window or a run of good ones.</summary>
    public float AdjustmentStep = 0.02f;

    /// <summary>The version a stored calibration belongs to.</summary>
    public int ConfigVersion = 1;

    /// <summary>Seconds of real time before the first window after start-up.</summary>
    public float InitialWarmupDuration = 15f;

    /// <summary>Length of a measured window, seconds of real time.</summary>
    public float MeasurementDuration = 15f;

    /// <summary>Seconds of real time before measuring again after a change of the scale.</summary>
    public float PostChangeWarmupDuration = 5f;

    /// <summary>Seconds of real time before measuring again after a pause or a scene load.</summary>
    public float ResumeWarmupDuration = 5f;

    /// <summary>Average frame rate below which a window is bad.</summary>
    public float LowFpsThreshold = 30f;

    /// <summary>Average frame rate above which a window is good.</summary>
    public float HighFpsThreshold = 45f;

    /// <summary>Bad windows in a row that lower the scale.</summary>
    public int BadWindowsRequired = 1;

    /// <summary>Good windows in a row that raise the scale.</summary>
    public int GoodWindowsRequired = 3;
}
