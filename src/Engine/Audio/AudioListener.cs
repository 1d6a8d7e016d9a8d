namespace Calderwynfield.Engine;

/// <summary>
/// The ears of the scene, usually on the player's camera. 3D sources are attenuated by their distance to it, and
/// panned by their side along its right axis. Only one listener hears: the one enabled last.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume in [0, 1] applied to every source.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The listener that hears now, or null.</summary>
    public static AudioListener? current => AudioRuntime.Listener;

    /// <inheritdoc />
    protected internal override void OnEnable() => AudioRuntime.AddListener(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AudioRuntime.RemoveListener(this);
}
