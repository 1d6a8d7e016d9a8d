using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The first-person character's announcements that other features hear.</summary>
public partial class FirstPersonCharacter
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The character took a step at the given world position; the sound service plays a footstep.</summary>
    public static event Action<Vector3>? OnFootStep;

    /// <summary>Raises <see cref="OnFootStep"/>.</summary>
    internal static void RaiseFootStep(Vector3 position) => OnFootStep?.Invoke(position);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnFootStep = null);
        return true;
    }
}
