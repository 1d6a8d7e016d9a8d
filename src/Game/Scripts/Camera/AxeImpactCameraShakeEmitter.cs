/*
 * While enabled, listens to the static axe impact event and forwards each impact's force through
 * CameraShakeBus, where PlayerCameraShakeController turns it into a decaying shake.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Player;

/// <summary>Turns every axe impact into a camera shake request with the configuration's axe multipliers.</summary>
public sealed class AxeImpactCameraShakeEmitter : Behaviour
{
    [SerializeField] private CameraShakeConfig? _shakeConfig;

    public CameraShakeConfig? ShakeConfig
    {
        get => _shakeConfig;
        set => _shakeConfig = value;
    }

    protected override void OnEnable() => AxeController.OnImpactCameraShakeRequested += OnImpact;

    /// <summary>
    /// The event is static, so without this removal it would keep a disabled emitter referenced and
    /// still sending requests.
    /// </summary>
    protected override void OnDisable() => AxeController.OnImpactCameraShakeRequested -= OnImpact;

    private void OnImpact(float impactForce)
    {
        if (_shakeConfig is not { } c)
        {
            return;
        }

        CameraShakeBus.RequestShake(new CameraShakeRequest(impactForce, c.ShakeMultiplier, c.AmplitudeMultiplier, c.FrequencyMultiplier, c.DecayMultiplier));
    }
}
