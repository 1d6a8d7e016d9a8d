/*
 * Turns static game events into analytics design events and lifetime counters while the component
 * is enabled. OnEnable and OnDisable attach and detach the same set of static handlers, which
 * share no instance state and reach the saved counters through Record. Handlers that count or keep
 * a once-only flag do nothing without a record, while the others still send their event. Names and
 * values go out through Design, and advertisement shows through AdShow. The bridge handlers also
 * depend on saved flags, which SyncBridgeFlags aligns after a load.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Monetization;

/// <summary>What the analytics service hears while it is enabled, and what it makes of it.</summary>
public sealed partial class AnalyticsSystem
{
    /// <summary>
    /// A handler added here needs its removal in OnDisable. The events are static and outlive this
    /// component, so a leftover subscription would make the next enable run that handler twice per
    /// event, doubling counters and reports.
    /// </summary>
    protected override void OnEnable()
    {
        GlobalEventsManager.OnEarn += HandleEarn;
        GlobalEventsManager.OnSoftCurrencySpent += HandleSoftCurrencySpent;
        GlobalEventsManager.OnVehicleRepairProgress += HandleVehicleRepairProgress;
        GlobalEventsManager.OnVehicleRepairCompleted += HandleVehicleRepairCompleted;
        GlobalEventsManager.OnAxeSharpeningCompleted += HandleAxeSharpeningCompleted;
        GlobalEventsManager.OnStaminaRestoredByKvass += HandleStaminaRestored;
        GlobalEventsManager.OnTreeFelled += HandleTreeFelled;
        GlobalEventsManager.OnAxePurchased += HandleAxePurchased;
        GlobalEventsManager.OnAxeUpgraded += HandleAxeUpgraded;
        GlobalEventsManager.OnChainsawPurchased += HandleChainsawPurchased;
        GlobalEventsManager.OnChainsawFuelEnded += HandleChainsawFuelEnded;
        GlobalEventsManager.OnChainsawRefueledAtStation += HandleChainsawRefueled;
        GlobalEventsManager.OnChainsawTreeFelled += HandleChainsawTreeFelled;
        GlobalEventsManager.OnRawLogSoldToTruck += HandleRawLogSold;
        GlobalEventsManager.OnPlaytimeStatsMilestoneReached += HandleMilestone;
        TutorialController.OnCompleteTutorialStage += HandleTutorialStageCompleted;
        TaskSystem.OnTaskStartedAnalytics += HandleTaskStarted;
        TaskSystem.OnTaskCompletedAnalytics += HandleTaskCompleted;
        BridgeConstructionService.OnResourceContributed += HandleBridgeResourceContributed;
        BridgeConstructionService.OnBridgeCompleted += HandleBridgeCompleted;
        BridgeConstructionService.OnStateLoaded += HandleBridgeStateLoaded;
        SaveSystem.OnLoadSave += HandleLoadSave;
        AttachAdEvents();
    }

    protected override void OnDisable()
    {
        GlobalEventsManager.OnEarn -= HandleEarn;
        GlobalEventsManager.OnSoftCurrencySpent -= HandleSoftCurrencySpent;
        GlobalEventsManager.OnVehicleRepairProgress -= HandleVehicleRepairProgress;
        GlobalEventsManager.OnVehicleRepairCompleted -= HandleVehicleRepairCompleted;
        GlobalEventsManager.OnAxeSharpeningCompleted -= HandleAxeSharpeningCompleted;
        GlobalEventsManager.OnStaminaRestoredByKvass -= HandleStaminaRestored;
        GlobalEventsManager.OnTreeFelled -= HandleTreeFelled;
        GlobalEventsManager.OnAxePurchased -= HandleAxePurchased;
        GlobalEventsManager.OnAxeUpgraded -= HandleAxeUpgraded;
        GlobalEventsManager.OnChainsawPurchased -= HandleChainsawPurchased;
        GlobalEventsManager.OnChainsawFuelEnded -= HandleChainsawFuelEnded;
        GlobalEventsManager.OnChainsawRefueledAtStation -= HandleChainsawRefueled;
        GlobalEventsManager.OnChainsawTreeFelled -= HandleChainsawTreeFelled;
        GlobalEventsManager.OnRawLogSoldToTruck -= HandleRawLogSold;
        GlobalEventsManager.OnPlaytimeStatsMilestoneReached -= HandleMilestone;
        TutorialController.OnCompleteTutorialStage -= HandleTutorialStageCompleted;
        TaskSystem.OnTaskStartedAnalytics -= HandleTaskStarted;
        TaskSystem.OnTaskCompletedAnalytics -= HandleTaskCompleted;
        BridgeConstructionService.OnResourceContributed -= HandleBridgeResourceContributed;
        BridgeConstructionService.OnBridgeCompleted -= HandleBridgeCompleted;
        BridgeConstructionService.OnStateLoaded -= HandleBridgeStateLoaded;
        SaveSystem.OnLoadSave -= HandleLoadSave;
        DetachAdEvents();
    }

    /// <summary>
    /// Earned adds up amounts of every currency, while SoftCurrencyEarned takes the soft part
    /// alone: 50 soft and then 10 of another currency give 60 and 50. The milestone report uses the
    /// soft total.
    /// </summary>
    private static void HandleEarn(ProfitTypes profit, CurrencyData money)
    {
        if (Record is not { } record)
        {
            return;
        }

        record.Earned += money.Amount;
        if (money.CurrencyType == CurrencyType.Soft)
        {
            record.SoftCurrencyEarned += money.Amount;
        }
    }

    private static void HandleSoftCurrencySpent(int amount)
    {
        if (Record is { } record)
        {
            record.MoneySpend += amount;
        }
    }

    /// <summary>
    /// The part count goes into the event name, so each count is a separate event: 3 gives
    /// "Stats:VehicleRepair:Progress_3" with value 1.
    /// </summary>
    private static void HandleVehicleRepairProgress(int parts) => Design(Format("Stats:VehicleRepair:Progress_{0}", parts), 1);

    private static void HandleVehicleRepairCompleted() => Design("Stats:VehicleRepair:Completed", 1);

    private static void HandleAxeSharpeningCompleted()
    {
        if (Record is not { } record)
        {
            return;
        }

        // Incremented before the name is built, so the first sharpening reports "Completed_1". The
        // number is the lifetime count from the save, not a count for this session.
        record.AxeSharpeningCompletedCount++;
        Design(Format("Stats:AxeSharpening:Completed_{0}", record.AxeSharpeningCompletedCount), 1);
    }

    private static void HandleStaminaRestored() => Design("Stats:Stamina:Restored", 1);

    private static void HandleTreeFelled()
    {
        if (Record is not { } record)
        {
            return;
        }

        record.TreesFelledCount++;
        // The notification carries no count, so the record must already hold the new total when it
        // is raised. Without a live handler this step is skipped and the design event is still
        // sent.
        if (PlayStoreServicesHandler.Instance is { } handler && Alive(handler))
        {
            handler.NotifyTreeFelledCountUpdated();
        }

        Design(Format("Stats:Tree:Felled_{0}", record.TreesFelledCount), 1);
    }

    private static void HandleAxePurchased(string axeId) => Design("Stats:Axe:Purchased_" + axeId, 1);

    private static void HandleAxeUpgraded(string axeId, int level) => Design(Format("Stats:Axe:Upgraded_{0}_{1}", axeId, level), 1);

    /// <summary>
    /// The id is left out of the name, here and in the other chainsaw handlers, so all chainsaws
    /// add to one event.
    /// </summary>
    private static void HandleChainsawPurchased(string id) => Design("Stats:Chainsaw:Purchased", 1);

    private static void HandleChainsawFuelEnded(string id) => Design("Stats:Chainsaw:FuelEnded", 1);

    private static void HandleChainsawRefueled(string id) => Design("Stats:Chainsaw:Refueled", 1);

    private static void HandleChainsawTreeFelled(string id) => Design("Stats:Chainsaw:TreeFelled", 1);

    /// <summary>
    /// Only counts and notifies; no design event is sent per log. The total reaches analytics
    /// through the milestone report.
    /// </summary>
    private static void HandleRawLogSold()
    {
        if (Record is not { } record)
        {
            return;
        }

        record.RawLogsSoldCount++;
        if (PlayStoreServicesHandler.Instance is { } handler && Alive(handler))
        {
            handler.NotifyRawLogsSoldCountUpdated();
        }
    }

    /// <summary>
    /// Reached from CheckMilestones, which sets the saved flag before raising, so each milestone
    /// reports once per record. The values are lifetime totals, not per-minute averages: at 30
    /// minutes with 900 earned, "Stats:Economy:SoftCurrencyEarned_30" is sent with 900.
    /// </summary>
    private static void HandleMilestone(int minutes, int earned, int spent, int felled, int sold)
    {
        Design(Format("Stats:Economy:SoftCurrencyEarned_{0}", minutes), earned);
        Design(Format("Stats:Economy:MoneySpend_{0}", minutes), spent);
        Design(Format("Stats:Economy:TreesFelled_{0}", minutes), felled);
        Design(Format("Stats:Economy:RawLogsSold_{0}", minutes), sold);
    }

    /// <summary>
    /// A null stage or code leaves the name ending in an underscore, as in "Tutorial:Step_2_". The
    /// null value sends the event without a number.
    /// </summary>
    private static void HandleTutorialStageCompleted(int step, TutorialStageConfig stage) =>
        Design(Format("Tutorial:Step_{0}_{1}", step, stage?.TutorialStageCode ?? string.Empty), null);

    /// <summary>
    /// A number of zero or less means no suffix: 0 sends "Stats:Task:Started", 3 sends
    /// "Stats:Task:Started_3".
    /// </summary>
    private static void HandleTaskStarted(int number, TaskConfig task) =>
        Design(number <= 0 ? "Stats:Task:Started" : Format("Stats:Task:Started_{0}", number), 1);

    /// <summary>
    /// Unlike the started event, the value is the play time in seconds, or 0 when there is no
    /// record.
    /// </summary>
    private static void HandleTaskCompleted(int number, TaskConfig task) =>
        Design(number <= 0 ? "Stats:Task:Completed" : Format("Stats:Task:Completed_{0}", number), PlaytimeValue);

    private static void HandleBridgeResourceContributed(BridgeConstructionService service, string lineId, int amount)
    {
        // Only the first positive contribution passes; afterwards the saved flag stops the rest,
        // also in later sessions.
        if (amount <= 0 || service is null || !Alive(service) || Record is not { } record || record.IsBridgeConstructionStartedSent)
        {
            return;
        }

        // The flag is stored in the record together with the play time it reports, so a first
        // contribution after 125 s sends 125 and a second sends nothing.
        record.IsBridgeConstructionStartedSent = true;
        Design("Stats:BridgeConstruction:Started", record.Playtime);
    }

    private static void HandleBridgeCompleted(BridgeConstructionService service)
    {
        // The event alone is not enough: the service must also say it is completed, and the flag
        // must still be unset.
        if (service is null || !Alive(service) || !service.IsCompleted || Record is not { } record
            || record.IsBridgeConstructionCompletedSent)
        {
            return;
        }

        record.IsBridgeConstructionCompletedSent = true;
        Design("Stats:BridgeConstruction:Completed", record.Playtime);
    }

    /// <summary>
    /// SyncBridgeFlags needs both a live bridge service and a record, and returns if either is
    /// missing, so it is run on this event and again on a save load. It only ever sets flags to
    /// true, which makes repeated runs harmless.
    /// </summary>
    private static void HandleBridgeStateLoaded(BridgeConstructionService service) => SyncBridgeFlags(BridgeConstructionService.Instance);

    private static void HandleLoadSave(SaveData data) => SyncBridgeFlags(BridgeConstructionService.Instance);

    /// <summary>
    /// Reports the show under the placement's enum name and leaves the record's Rewarded counts
    /// untouched.
    /// </summary>
    private static void HandleShowRewarded(RewardedPlacementTypes placement) => AdShow(AdType.RewardedVideo, placement.ToString());

    private static void HandleShowInterstitial(InterstitialPlacementTypes placement) => AdShow(AdType.Interstitial, placement.ToString());
}
