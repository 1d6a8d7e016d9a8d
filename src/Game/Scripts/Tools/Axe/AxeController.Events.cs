using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The axe controller's announcement of a strike's camera shake.</summary>
public partial class AxeController
{
    private static readonly bool ShakeEventResetRegistered = RegisterShakeEventReset();

    /// <summary>A strike entered its hit-stop; carries the swing's camera-shake force.</summary>
    public static event Action<float>? OnImpactCameraShakeRequested;

    /// <summary>Raises <see cref="OnImpactCameraShakeRequested"/>.</summary>
    internal static void RaiseImpactCameraShakeRequested(float impactForce) => OnImpactCameraShakeRequested?.Invoke(impactForce);

    private static bool RegisterShakeEventReset()
    {
        EngineReset.Register(static () => OnImpactCameraShakeRequested = null);
        return true;
    }
}
