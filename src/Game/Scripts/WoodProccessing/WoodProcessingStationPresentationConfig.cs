using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// How processing stations sound and look while they work, shared by stations that sound and look alike: the
/// machine loop's idle and working volume and pitch with their smoothing, the progress windows of the contact
/// effects and the processing particles, the one-shot clips of the station's steps, the lamp's hours and switches.
/// </summary>
public sealed class WoodProcessingStationPresentationConfig : ConfigAsset
{
    public float IdleLoopVolume;
    public float ProcessingLoopVolume = 1f;
    public float IdleLoopPitch = 1f;
    public float ProcessingLoopPitch = 1f;

    /// <summary>Smoothing rate of the loop's volume, per second (0 or less: at once).</summary>
    public float LoopVolumeLerp = 8f;

    /// <summary>Smoothing rate of the loop's pitch, per second (0 or less: at once).</summary>
    public float LoopPitchLerp = 8f;

    public float ContactFxStartProgress = 0.2f;
    public float ContactFxEndProgress = 0.8f;
    public float ContactAudioStartProgress = 0.2f;
    public float ContactAudioEndProgress = 0.8f;
    public float ProcessingLoopFxStartProgress;
    public float ProcessingLoopFxEndProgress = 1f;

    public AudioClip? InputCapturedClip;
    public AudioClip? ProcessingStartedClip;
    public AudioClip? OutputSpawnedClip;
    public AudioClip? InputDestroyedClip;
    public AudioClip? MoveToStorageStartedClip;
    public AudioClip? OutputPlacedAtExitClip;
    public AudioClip? OutputPlacedToStorageClip;
    public AudioClip? ProcessingFinishedClip;

    /// <summary>How long the processing look may linger after processing finished, seconds.</summary>
    public float ProcessingVisualTailTime = 0.15f;

    /// <summary>Game hour (1..24, 24 is midnight) at which the lamp turns on.</summary>
    public int TimeDependentVisualEnableHour = 18;

    /// <summary>Game hour (1..24) at which the lamp turns off.</summary>
    public int TimeDependentVisualDisableHour = 7;

    /// <summary>The conveyor scrolls while idle.</summary>
    public bool UseIdleVisualState = true;

    /// <summary>The processing look (conveyor scrolling, loud loop) is used at all.</summary>
    public bool UseProcessingVisualState = true;

    public bool UseOneShotAudio = true;
    public bool UseContactFx = true;
    public bool UseContactAudio = true;
    public bool EnableDebugLogs;

    public bool HasValidContactFxWindow => ContactFxStartProgress <= ContactFxEndProgress;

    public bool HasValidContactAudioWindow => ContactAudioStartProgress <= ContactAudioEndProgress;

    public bool HasValidProcessingLoopFxWindow => ProcessingLoopFxStartProgress <= ProcessingLoopFxEndProgress;

    /// <summary>
    /// Whether the lamp burns at an hour: never with equal hours; otherwise the hour (clamped to 1..24) lies in
    /// enable ≤ hour &lt; disable, or, for a window over midnight, hour ≥ enable or hour &lt; disable.
    /// </summary>
    public bool IsTimeDependentVisualActive(int hour)
    {
        var enable = TimeDependentVisualEnableHour;
        var disable = TimeDependentVisualDisableHour;
        if (enable == disable)
        {
            return false;
        }

        var h = Math.Clamp(hour, 1, 24);
        return enable < disable ? h >= enable && h < disable : h >= enable || h < disable;
    }

    protected override void OnValidate()
    {
        ContactFxStartProgress = Clamp01(ContactFxStartProgress);
        ContactFxEndProgress = Clamp01(ContactFxEndProgress);
        ContactAudioStartProgress = Clamp01(ContactAudioStartProgress);
        ContactAudioEndProgress = Clamp01(ContactAudioEndProgress);
        ProcessingLoopFxStartProgress = Clamp01(ProcessingLoopFxStartProgress);
        ProcessingLoopFxEndProgress = Clamp01(ProcessingLoopFxEndProgress);
        TimeDependentVisualEnableHour = Math.Clamp(TimeDependentVisualEnableHour, 1, 24);
        TimeDependentVisualDisableHour = Math.Clamp(TimeDependentVisualDisableHour, 1, 24);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
