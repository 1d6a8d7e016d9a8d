using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The first-person input's announcements that other features hear.</summary>
public partial class FirstPersonCharacterInput
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>
    /// The player jumped; the argument is how long (s of real time) the jump button and the footsteps wait.
    /// </summary>
    public static event Action<float>? OnJump;

    /// <summary>Raises <see cref="OnJump"/>.</summary>
    internal static void RaiseJump(float cooldown) => OnJump?.Invoke(cooldown);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnJump = null);
        return true;
    }
}
