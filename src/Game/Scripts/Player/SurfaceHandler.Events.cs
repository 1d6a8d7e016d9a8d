using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The feet sensor's announcements that other features hear.</summary>
public partial class SurfaceHandler
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The ground underfoot changed; the argument holds the footstep clips of the new surface.</summary>
    public static event Action<AudioClip[]>? OnChangeSurface;

    /// <summary>
    /// The player walked into bushes (true), or left the last bush (false); the character shortens its steps and
    /// its input slows the walk.
    /// </summary>
    public static event Action<bool>? OnChangeBushes;

    /// <summary>Raises <see cref="OnChangeSurface"/>.</summary>
    internal static void RaiseChangeSurface(AudioClip[] clips) => OnChangeSurface?.Invoke(clips);

    /// <summary>Raises <see cref="OnChangeBushes"/>.</summary>
    internal static void RaiseChangeBushes(bool inBushes) => OnChangeBushes?.Invoke(inBushes);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnChangeSurface = null;
            OnChangeBushes = null;
        });
        return true;
    }
}
