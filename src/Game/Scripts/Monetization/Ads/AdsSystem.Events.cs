using Calderwynfield.Engine;

namespace Calderwynfield.Monetization;

/// <summary>The advertisement service's announcements; every rewarded event carries the request's placement.</summary>
public sealed partial class AdsSystem
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A rewarded request opened; the advertisement follows 0.2 s later.</summary>
    public static event Action<RewardedPlacementTypes>? OnShowRewarded;

    /// <summary>A reward was granted: its callback has run and the placement was counted.</summary>
    public static event Action<RewardedPlacementTypes>? OnRewardFinished;

    /// <summary>The advertisement was closed before its reward.</summary>
    public static event Action<RewardedPlacementTypes>? OnRewardClosed;

    /// <summary>The advertisement could not be shown.</summary>
    public static event Action<RewardedPlacementTypes>? OnRewardShowFailed;

    /// <summary>An interstitial is shown. The game shows none, so this is never raised; listeners stay ready for it.</summary>
    public static event Action<InterstitialPlacementTypes>? OnShowInterstitial;

    /// <summary>An interstitial was closed. Never raised, as <see cref="OnShowInterstitial"/>.</summary>
    public static event Action? OnInterstitialClosed;

    /// <summary>Raises <see cref="OnShowInterstitial"/>; for the advertisement layer of a platform that shows interstitials.</summary>
    internal static void RaiseShowInterstitial(InterstitialPlacementTypes placement) => OnShowInterstitial?.Invoke(placement);

    /// <summary>Raises <see cref="OnInterstitialClosed"/>, as <see cref="RaiseShowInterstitial"/>.</summary>
    internal static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnShowRewarded = null;
            OnRewardFinished = null;
            OnRewardClosed = null;
            OnRewardShowFailed = null;
            OnShowInterstitial = null;
            OnInterstitialClosed = null;
        });
        return true;
    }
}
