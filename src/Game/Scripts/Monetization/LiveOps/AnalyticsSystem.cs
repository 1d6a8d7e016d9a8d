using System.Collections;
using System.Globalization;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Functions;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Monetization;

/// <summary>
/// The analytics service (a surviving service): turns game events into design and advertisement events of the
/// analytics SDK, keeps the lifetime counters of the save document's analytics record, counts play time in steps
/// of 5 s of game time and reports the economy at 30, 60 and 120 minutes of play, once each.
/// </summary>
public sealed partial class AnalyticsSystem : SingletonBehaviourDontDestroy<AnalyticsSystem>
{
    /// <summary>Seconds of play added by each step.</summary>
    public const int PlaytimeStep = 5;

    /// <summary>Preference holding the application version seen at the last start.</summary>
    public const string LastVersionKey = "LastVersion";

    /// <summary>The play-time milestones, in minutes.</summary>
    public static IReadOnlyList<int> MilestoneMinutes { get; } = [30, 60, 120];

    private const string AdSdkName = "Ad";

    /// <summary>Creates the service on a new object of the scene being built.</summary>
    public static AnalyticsSystem Create() => new GameObject(nameof(AnalyticsSystem)).AddComponent<AnalyticsSystem>();

    /// <summary>The analytics record of the save document, or null without a save system or document.</summary>
    private static AnalyticsData? Record =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data is { } data ? data.Analytics : null;

    /// <summary>The record's play time as an event value; 0 without a record.</summary>
    private static float PlaytimeValue => Record?.Playtime ?? 0;

    protected override void AfterInit()
    {
        PlatformServices.analytics.Initialize();
        base.AfterInit();
    }

    protected override void Start()
    {
        StartCoroutine(this.DoAfterSeconds(CheckVersion, PlaytimeStep, nameof(AnalyticsSystem)));
        StartCoroutine(PlaytimeSteps());
    }

    /// <summary>
    /// A play-time step every 5 s of game time for as long as the system lives: one routine with one wait, so the
    /// steps allocate nothing. Stopped while it waits, it logs "AnalyticsSystem action cant start".
    /// </summary>
    private IEnumerator PlaytimeSteps()
    {
        var wait = new WaitForSeconds(PlaytimeStep);
        var waiting = true;
        try
        {
            while (true)
            {
                waiting = true;
                yield return wait;
                waiting = false;
                PlaytimeTick();
            }
        }
        finally
        {
            if (waiting)
            {
                Debug.Log(nameof(AnalyticsSystem) + " " + CWFLibrary.ActionCantStart);
            }
        }
    }

    /// <summary>"Stats:HouseConstruction:Unlocked:{stageId}" with the play time.</summary>
    public void TrackHouseConstructionUnlocked(string stageId) =>
        Design("Stats:HouseConstruction:Unlocked:" + stageId, PlaytimeValue);

    /// <summary>"Stats:HouseConstruction:StageStarted:{index}:{stageId}" with 1.</summary>
    public void TrackHouseConstructionStageStarted(string stageId, int stageIndex) =>
        Design(Format("Stats:HouseConstruction:StageStarted:{0}:{1}", stageIndex, stageId), 1);

    /// <summary>"Stats:HouseConstruction:StageCompleted:{index}:{stageId}" with the play time.</summary>
    public void TrackHouseConstructionStageCompleted(string stageId, int stageIndex) =>
        Design(Format("Stats:HouseConstruction:StageCompleted:{0}:{1}", stageIndex, stageId), PlaytimeValue);

    /// <summary>"Stats:HouseConstruction:Completed" with the play time.</summary>
    public void TrackHouseConstructionCompleted() => Design("Stats:HouseConstruction:Completed", PlaytimeValue);

    /// <summary>"Stats:Furniture:CraftStarted_{recipeId}" ("Unknown" for a blank id), without a value.</summary>
    public void TrackFurnitureCraftStarted(string? recipeId) =>
        Design("Stats:Furniture:CraftStarted_" + RecipeName(recipeId), null);

    /// <summary>"Stats:Furniture:CraftCompleted_{recipeId}" ("Unknown" for a blank id), without a value.</summary>
    public void TrackFurnitureCraftCompleted(string? recipeId) =>
        Design("Stats:Furniture:CraftCompleted_" + RecipeName(recipeId), null);

    /// <summary>
    /// One step of play time: +5 s, then every milestone whose time has come and that was not raised before is
    /// raised once (its flag is saved with the record). The next step follows 5 s of game time later.
    /// </summary>
    internal void PlaytimeTick()
    {
        if (Record is { } record)
        {
            record.Playtime += PlaytimeStep;
            CheckMilestones(record);
        }
    }

    /// <summary>Stores the application version under "LastVersion" when it is missing or differs.</summary>
    internal static void CheckVersion()
    {
        var version = Application.version;
        if (Preferences.HasKey(LastVersionKey) && Preferences.GetString(LastVersionKey) == version)
        {
            return;
        }

        Preferences.SetString(LastVersionKey, version);
    }

    private static void CheckMilestones(AnalyticsData record)
    {
        // By index: a foreach over the interface would box its enumerator at every step.
        var milestones = MilestoneMinutes;
        for (var i = 0; i < milestones.Count; i++)
        {
            var minutes = milestones[i];
            if (IsMilestoneSent(record, minutes) || record.Playtime < minutes * 60)
            {
                continue;
            }

            SetMilestoneSent(record, minutes);
            GlobalEventsManager.PlaytimeStatsMilestoneReached(minutes, record.SoftCurrencyEarned, record.MoneySpend,
                record.TreesFelledCount, record.RawLogsSoldCount);
        }
    }

    private static bool IsMilestoneSent(AnalyticsData record, int minutes) => minutes switch
    {
        30 => record.IsAverageIncomePerMinuteSent30Minutes,
        60 => record.IsAverageIncomePerMinuteSent60Minutes,
        _ => record.IsAverageIncomePerMinuteSent120Minutes,
    };

    private static void SetMilestoneSent(AnalyticsData record, int minutes)
    {
        switch (minutes)
        {
            case 30:
                record.IsAverageIncomePerMinuteSent30Minutes = true;
                break;
            case 60:
                record.IsAverageIncomePerMinuteSent60Minutes = true;
                break;
            default:
                record.IsAverageIncomePerMinuteSent120Minutes = true;
                break;
        }
    }

    private static string RecipeName(string? recipeId) => string.IsNullOrWhiteSpace(recipeId) ? "Unknown" : recipeId;

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Design(string name, float? value) => PlatformServices.analytics.DesignEvent(name, value);

    private static void AdShow(AdType type, string placement) => PlatformServices.analytics.AdEvent(AdAction.Show, type, AdSdkName, placement);

    /// <summary>
    /// Brings the bridge flags in line with the loaded bridge: progress a document already holds (or a finished
    /// bridge) never produces a late started or completed event.
    /// </summary>
    private static void SyncBridgeFlags(BridgeConstructionService? service)
    {
        if (service is null || !Alive(service) || Record is not { } record)
        {
            return;
        }

        if (service.IsCompleted || service.RewardedProgressUsageCount >= 1 || service.ProgressNormalized > 0f)
        {
            record.IsBridgeConstructionStartedSent = true;
        }

        if (service.IsCompleted)
        {
            record.IsBridgeConstructionCompletedSent = true;
        }
    }
}
