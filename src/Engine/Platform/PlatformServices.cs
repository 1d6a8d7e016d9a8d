namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The platform SDKs the game talks to. Each starts as the local stand-in; tests and other hosts may put their
/// own in place. Every engine reset brings back fresh stand-ins.
/// </summary>
public static class PlatformServices
{
    static PlatformServices() => EngineReset.Register(Reset);

    /// <summary>Rewarded and interstitial advertisements.</summary>
    public static IAdsSdk ads { get; set; } = new AdsStandIn();

    /// <summary>Design and advertisement events, remote configuration.</summary>
    public static IAnalyticsSdk analytics { get; set; } = new AnalyticsStandIn();

    /// <summary>Sign-in, achievements, leaderboards and in-app review.</summary>
    public static IGameServices gameServices { get; set; } = new GameServicesStandIn();

    /// <summary>Local notifications.</summary>
    public static INotifications notifications { get; set; } = new NotificationsStandIn();

    /// <summary>The store's in-app update.</summary>
    public static IInAppUpdate inAppUpdate { get; set; } = new InAppUpdateStandIn();

    /// <summary>Haptic feedback.</summary>
    public static IHaptics haptics { get; set; } = new HapticsStandIn();

    private static void Reset()
    {
        ads = new AdsStandIn();
        analytics = new AnalyticsStandIn();
        gameServices = new GameServicesStandIn();
        notifications = new NotificationsStandIn();
        inAppUpdate = new InAppUpdateStandIn();
        haptics = new HapticsStandIn();
    }
}
