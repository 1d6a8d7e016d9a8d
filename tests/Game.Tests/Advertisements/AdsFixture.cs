using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Advertisements;

/// <summary>
/// A headless run with the save system, the advertisement service as the boot scene builds it and the SDK stand-in
/// (loads, shows and answers on real time). Every advertisement event is written to <see cref="Events"/>.
/// </summary>
public abstract class AdsFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected readonly HeadlessHost Host = new HeadlessHost().CaptureLog();

    private readonly TempDataFolder _folder = new();

    protected AdsFixture()
    {
        LoadTexts();
        AdsSystem.OnShowRewarded += p => Events.Add($"show {p}");
        AdsSystem.OnRewardFinished += p => Events.Add($"finished {p}");
        AdsSystem.OnRewardClosed += p => Events.Add($"closed {p}");
        AdsSystem.OnRewardShowFailed += p => Events.Add($"failed {p}");
        AdsSystem.OnShowInterstitial += p => Events.Add($"interstitial {p}");
    }

    /// <summary>"show FreeMoney", "finished FreeMoney", "closed ...", "failed ...", in order.</summary>
    protected List<string> Events { get; } = new();

    protected static AdsStandIn Sdk => (AdsStandIn)PlatformServices.ads;

    protected static SaveSystem Saving => SaveSystem.Instance!;

    protected AdsSystem Ads { get; private set; } = null!;

    /// <summary>Builds the services; with <paramref name="tutorialDone"/> the first-play tutorial counts as finished.</summary>
    protected AdsSystem Boot(bool tutorialDone = true, BuildTypes? build = null)
    {
        Initializer.DeveloperBuildType = build;
        if (build is not null)
        {
            Bootstrap.CreateInitializer();
        }

        new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        Ads = AdsFeature.Create();

        // The game scene starts: the save system applies the document, then saves are served again.
        new GameObject(nameof(GameController)).AddComponent<GameController>();
        Host.StepFrames(3, Frame);
        Saving.Data.Tutorial.IsTutorialCompleted = tutorialDone;
        return Ads;
    }

    /// <summary>Boots and steps until a rewarded advertisement is loaded.</summary>
    protected AdsSystem BootReady(bool tutorialDone = true, BuildTypes? build = null)
    {
        Boot(tutorialDone, build);
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads.RewardedAdUnitId), 600, Frame));
        return Ads;
    }

    /// <summary>Loads the game's text tables, in English.</summary>
    protected static void LoadTexts()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
    }

    protected void Run(float seconds) => Host.RunFor(seconds, Frame);

    /// <summary>The "not ready" popups on screen.</summary>
    protected static int PopupCount => EngineObject.FindObjectsOfType<Engine.UI.Text>()
        .Count(t => t.gameObject.activeInHierarchy && t.transform.parent?.name == "AdsNotReadyUI");

    public virtual void Dispose()
    {
        Initializer.DeveloperBuildType = null;
        Host.Dispose();
        _folder.Dispose();
    }
}
