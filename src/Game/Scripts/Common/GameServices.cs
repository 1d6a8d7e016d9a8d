using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Common;

/// <summary>The game's plain (non-component) services, built once at start-up.</summary>
public static class GameServices
{
    static GameServices() => EngineReset.Register(static () => PriceService = null!);

    /// <summary>The price service for every caller that pays a <see cref="Price"/>; null until <see cref="Init"/>.</summary>
    public static IPriceService PriceService { get; private set; } = null!;

    /// <summary>Builds the price service over a rewarded payment handler. Later calls keep the first service.</summary>
    public static void Init()
    {
        PriceService ??= new PriceService(new AdsPaymentHandler());
    }

    /// <summary>Replaces the price service (tests stand in a payment that reports later).</summary>
    internal static void UsePriceService(IPriceService service) => PriceService = service;
}
