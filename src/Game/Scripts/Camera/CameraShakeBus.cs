using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The one way to shake the player camera: producers publish requests, the player's shake controller hears them.</summary>
public static class CameraShakeBus
{
    static CameraShakeBus() => EngineReset.Register(static () => OnShakeRequested = null);

    /// <summary>A shake was requested; without a listener the request is dropped.</summary>
    public static event Action<CameraShakeRequest>? OnShakeRequested;

    public static void RequestShake(CameraShakeRequest request) => OnShakeRequested?.Invoke(request);

    /// <summary>A request of that force with all multipliers 1.</summary>
    public static void RequestShake(float inputForce) => RequestShake(CameraShakeRequest.Create(inputForce));
}
