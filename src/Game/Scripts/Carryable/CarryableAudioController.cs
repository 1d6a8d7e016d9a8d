using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Carryables;

/// <summary>
/// The sounds of one carryable item: a pickup sound, the shared throw sound and impact sounds. Impacts are
/// filtered hard: by the layer hit, never against the player, not right after a throw, not more often than a
/// cooldown, not below a minimum speed, and scaled by the impact speed. Times are the game clock.
/// </summary>
public class CarryableAudioController : Behaviour
{
    [SerializeField] private Carryable? _carryable;
    [SerializeField] private Rigidbody? _rb;
    [SerializeField] private bool _debugLogs;
    [NonSerialized] private float _lastImpactTime = -999f;
    [NonSerialized] private float _ignoreImpactUntilTime = -1f;

    /// <summary>Played sounds and refusals are logged when set.</summary>
    public bool DebugLogs
    {
        get => _debugLogs;
        set => _debugLogs = value;
    }

    private static float Now => Time.time;

    protected override void Awake() => FillReferences();

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    private void FillReferences()
    {
        _carryable ??= GetComponent<Carryable>();
        _rb ??= GetComponent<Rigidbody>();
    }

    /// <summary>The item's audio configuration, when the item, its configuration and the audio configuration exist.</summary>
    public bool TryGetAudioConfig(out CarryableAudioConfig? audioConfig)
    {
        audioConfig = _carryable is not null && Alive(_carryable) ? _carryable.Config?.AudioConfig : null;
        return audioConfig is not null;
    }

    /// <summary>A random clip of the list; none for a missing or empty list.</summary>
    public static AudioClip? GetRandomClip(IReadOnlyList<AudioClip?>? clips) =>
        clips is { Count: > 0 } ? clips[Rng.Range(0, clips.Count)] : null;

    /// <summary>Plays a random pickup clip at the pickup volume times a random factor.</summary>
    public void PlayPickupSound()
    {
        if (!TryGetAudioConfig(out var config) || GetRandomClip(config!.PickupClips) is not { } clip)
        {
            return;
        }

        var pitch = Rng.Range(config.PitchMin, config.PitchMax);
        var factor = Rng.Range(config.VolumeRandomMin, config.VolumeRandomMax);
        var volume = factor * config.PickupVolume;
        PlayOneShot(clip, volume, pitch);
        LogDebug(Format("Pickup sound played. Clip={0}, Volume={1:0.00}, Pitch={2:0.00}", clip.name, volume, pitch));
    }

    /// <summary>Plays the shared throw sound and opens the grace period in which impacts stay silent.</summary>
    public void PlayThrowSound()
    {
        if (_carryable is not null && _carryable.GlobalConfig is { ThrowClip: { } clip } global)
        {
            PlayOneShot(clip, global.ThrowVolume, 1f);
            LogDebug("Throw sound played. Clip=" + clip.name);
        }

        if (TryGetAudioConfig(out var config))
        {
            _ignoreImpactUntilTime = Now + config!.IgnoreImpactAfterDropTime;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => TryPlayImpactSound(collision.collider, collision.relativeVelocity.Length());

    /// <summary>Sounds an impact against <paramref name="other"/> at a relative speed, when every filter lets it through.</summary>
    public bool TryPlayImpactSound(Collider other, float speed)
    {
        if (_carryable is null || _rb is null || _carryable.IsBeingPickedUp || !_carryable.IsInWorld || _rb.isKinematic
            || !TryGetAudioConfig(out var config))
        {
            return false;
        }

        var layer = other.gameObject.layer;
        if ((config!.ImpactAllowedLayers & (1 << layer)) == 0)
        {
            LogDebug(Format("Impact ignored by layer. Other={0}, Layer={1}", other.name, layer));
            return false;
        }

        if (LayerMask.LayerToName(layer) == GameLayers.PlayerName)
        {
            LogDebug("Impact ignored because collided with player. Other=" + other.name);
            return false;
        }

        if (Now < _ignoreImpactUntilTime)
        {
            LogDebug("Impact ignored by grace period. Other=" + other.name);
            return false;
        }

        if (Now - _lastImpactTime < config.ImpactCooldown)
        {
            LogDebug("Impact ignored by cooldown. Other=" + other.name);
            return false;
        }

        if (speed < config.MinImpactVelocity)
        {
            LogDebug(Format("Impact ignored by low velocity. Velocity={0:0.00}", speed));
            return false;
        }

        if (GetRandomClip(config.ImpactClips) is not { } clip)
        {
            return false;
        }

        var curve = config.ImpactVolumeByVelocity?.Evaluate(speed) ?? 0f;
        var factor = Rng.Range(config.VolumeRandomMin, config.VolumeRandomMax);
        var pitch = Rng.Range(config.PitchMin, config.PitchMax);
        var volume = factor * curve * config.ImpactVolumeMultiplier;
        if (volume <= 0.001f)
        {
            LogDebug(Format("Impact ignored by zero evaluated volume. Velocity={0:0.00}", speed));
            return false;
        }

        _lastImpactTime = Now;
        PlayOneShot(clip, volume, pitch);
        LogDebug(Format("Impact sound played. Clip={0}, Velocity={1:0.00}, Volume={2:0.00}, Pitch={3:0.00}", clip.name, speed, volume, pitch));
        return true;
    }

    /// <summary>Plays the clip once through the sound system (which stays silent while sound is off).</summary>
    public void PlayOneShot(AudioClip? clip, float volume, float pitch)
    {
        if (clip is null)
        {
            return;
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(clip, volume);
        }
    }

    private void LogDebug(string message)
    {
        if (_debugLogs)
        {
            Debug.Log("[CarryableAudioController] " + name + ": " + message, this);
        }
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
