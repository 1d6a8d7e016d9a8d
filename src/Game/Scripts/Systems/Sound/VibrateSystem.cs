using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// The haptics service (a surviving service): plays short vibration patterns through the platform, while the
/// Vibrate option is on and at most once per minimum interval of real time (the time scale does not matter).
/// </summary>
public sealed class VibrateSystem : SingletonBehaviourDontDestroy<VibrateSystem>
{
    [SerializeField] private float _minTimeBwTaptic;

    private double _lastTapticTime;

    /// <summary>Seconds of real time that must pass (strictly) between two accepted pulses.</summary>
    public float MinTimeBetweenTaptic
    {
        get => _minTimeBwTaptic;
        set => _minTimeBwTaptic = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Real time of the last accepted pulse (s since start).</summary>
    public double LastTapticTime => _lastTapticTime;

    /// <summary>Creates the service on a new object of the scene being built; it registers when the scene wakes.</summary>
    public static VibrateSystem Create() => new GameObject(nameof(VibrateSystem)).AddComponent<VibrateSystem>();

    /// <summary>
    /// Plays one pattern. Nothing happens while the Vibrate option is off, or when no more than the minimum
    /// interval has passed since the last accepted pulse. An accepted request starts a new interval, also when its
    /// value is not a pattern and nothing played.
    /// </summary>
    public void TryToTaptic(TapticTypes type)
    {
        if (!(Settings.Instance is { } settings && Alive(settings) && settings.Vibrate))
        {
            return;
        }

        var now = Time.realtimeSinceStartupAsDouble;
        if (!(now - _lastTapticTime > _minTimeBwTaptic))
        {
            return;
        }

        if ((int)type is >= 0 and <= 7)
        {
            PlatformServices.haptics.Play(type);
        }

        _lastTapticTime = now;
    }

    protected override void OnEnable() => Collectable.OnCollect += OnCollect;

    protected override void OnDisable() => Collectable.OnCollect -= OnCollect;

    private void OnCollect(Collectable item) => TryToTaptic(TapticTypes.Light);
}
