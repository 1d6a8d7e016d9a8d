using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The feet sensor's announcements that other features hear.</summary>
public partial class SurfaceHandler
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The ground underfoot changed; the argument holds the footstep clips of the new surface.</summary>
    public static event Action<AudioClip[]>? OnChangeSurface;

    /// <summary>Raises <see cref="OnChangeSurface"/>.</summary>
    internal static void RaiseChangeSurface(AudioClip[] clips) => OnChangeSurface?.Invoke(clips);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnChangeSurface = null);
        return true;
    }
}
