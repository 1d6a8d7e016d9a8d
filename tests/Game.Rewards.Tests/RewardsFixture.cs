using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.Rewards;

/// <summary>
/// A headless host with the services the rewards use as the boot scene makes them: the save system (its tutorial
/// done), the settings with sound on, the sound and haptics services on a recording back-end, the price service and,
/// when asked, the advertisement service on the SDK stand-in; then a game scene start. Texts are in English.
/// </summary>
public abstract class RewardsFixture : SaveSystemFixture
{
    protected const float Frame = 1f / 60f;

    internal RecordingAudioBackend Audio { get; private set; } = new();

    protected SaveSystem Save { get; private set; } = null!;

    protected static AdsStandIn Sdk => (AdsStandIn)PlatformServices.ads;

    protected static HapticsStandIn Haptics => (HapticsStandIn)PlatformServices.haptics;

    protected AdsSystem? Ads { get; private set; }

    protected static void LoadTexts()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
    }

    /// <summary>The services and a started game scene; with <paramref name="ads"/> the advertisement service, stepped until one is loaded.</summary>
    protected void StartServices(bool ads = false, bool tutorialDone = true)
    {
        LoadTexts();
        Audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(Audio);
        GameServices.Init();
        Save = CreateSaveSystem();
        Settings.Create();
        SoundSystem.Create();
        VibrateSystem.Create();
        if (ads)
        {
            Ads = AdsFeature.Create();
        }

        StartGameScene();
        Save.Data.Tutorial.IsTutorialCompleted = tutorialDone;
        Settings.Instance!.UpdateSound(true);
        if (ads && tutorialDone)
        {
            Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame), "no advertisement loaded");
        }

        Host.RunFor(0.1, Frame);
    }

    protected int Soft => Save.Data.Resources.Get(CurrencyType.Soft);

    protected void Run(float seconds) => Host.RunFor(seconds, Frame);
}
