namespace Calderwynfield.Engine.Platform;

/// <summary>What happened to an advertisement, for an advertisement event.</summary>
public enum AdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }

/// <summary>The kind of advertisement in an advertisement event.</summary>
public enum AdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }

    void Initialize();

    /// <summary>A design event; its name is made of colon-separated parts, such as "Stats:Tree:Felled_3".</summary>
    void DesignEvent(string eventName, float? value = null);

    /// <summary>An advertisement event.</summary>
    void AdEvent(AdAction action, AdType type, string sdkName, string placement);

    /// <summary>A remote configuration value, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetRemoteValue(string key, string defaultValue);
}
