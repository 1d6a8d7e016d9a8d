using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// One buyer's announcement that a purchase could not be paid; the tools shop listens and opens on it. A buying type
/// keeps one as a static instance, so a listener hears that buyer alone. Every engine reset drops the listeners.
/// </summary>
public sealed class NotEnoughCurrencyEvent
{
    public NotEnoughCurrencyEvent() => EngineReset.Register(() => OnRaised = null);

    /// <summary>The purchase could not be paid.</summary>
    public event Action? OnRaised;

    /// <summary>Raises <see cref="OnRaised"/>.</summary>
    internal void Raise() => OnRaised?.Invoke();
}
