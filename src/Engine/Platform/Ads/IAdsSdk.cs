namespace Calderwynfield.Engine.Platform;

/// <summary>An error reported by the advertisement SDK.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>
/// The advertisement mediation SDK as the game uses it: initialise, consent flags, rewarded and interstitial
/// units. Every callback arrives on the main thread at the start of a frame.
/// </summary>
public interface IAdsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action? onComplete);

    void SetHasUserConsent(bool consent);

    void SetDoNotSell(bool doNotSell);

    void LoadRewarded(string unitId);

    bool IsRewardedReady(string unitId);

    /// <summary>Shows a loaded rewarded advertisement; the advertisement is used up and must be loaded again.</summary>
    void ShowRewarded(string unitId, string placement);

    event Action<string>? RewardedLoaded;

    event Action<string, AdError>? RewardedLoadFailed;

    event Action<string, AdError>? RewardedDisplayFailed;

    /// <summary>The advertisement was closed (after a reward or without one).</summary>
    event Action<string>? RewardedHidden;

    event Action<string>? RewardedReceived;

    void LoadInterstitial(string unitId);

    bool IsInterstitialReady(string unitId);

    void ShowInterstitial(string unitId, string placement);

    event Action<string>? InterstitialHidden;

    event Action<string, AdError>? InterstitialDisplayFailed;
}
