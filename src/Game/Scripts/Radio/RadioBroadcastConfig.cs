using Calderwynfield.Engine;

namespace Calderwynfield.Radio;

/// <summary>The one radio broadcast: its long track, the speaker's volume and how closely the speaker follows the clock.</summary>
public sealed class RadioBroadcastConfig : ConfigAsset
{
    /// <summary>The shortest time between two drift checks, seconds.</summary>
    public const float MinSynchronizationInterval = 0.1f;

    /// <summary>The long music track of the broadcast.</summary>
    public AudioClip? BroadcastClip;

    /// <summary>Volume of the radio's speaker, 0..1.</summary>
    public float Volume = 1f;

    /// <summary>Seconds between checks of the playing speaker against the clock.</summary>
    public float SynchronizationInterval = 5f;

    /// <summary>Seconds of drift allowed before the speaker is moved to the clock's position.</summary>
    public float MaximumAllowedDesynchronization = 0.15f;

    protected override void OnValidate()
    {
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        SynchronizationInterval = float.IsFinite(SynchronizationInterval) ? MathF.Max(SynchronizationInterval, MinSynchronizationInterval) : 5f;
        MaximumAllowedDesynchronization = float.IsFinite(MaximumAllowedDesynchronization) ? MathF.Max(MaximumAllowedDesynchronization, 0f) : 0.15f;
    }
}
