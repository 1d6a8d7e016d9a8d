using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Systems;

public sealed partial class SaveSystem
{
    /// <summary>
    /// Every check period: save when more than the autosave period has passed since the last save; then check again.
    /// The next check is scheduled even when the save throws, so one failing feature does not end autosaving.
    /// </summary>
    // One delegate for the timer's every re-arming (a method group would make a new one each time).
    private Action? _checkAutoSave;

    private void CheckAutoSave()
    {
        try
        {
            // A write still on its way to the disk is the save of this period: it records its time when it lands.
            if (Now - _lastSaveTime > _autoSaveCooldown && !IsWriteInFlight)
            {
                Save(false, false);
            }
        }
        finally
        {
            Invoke(_checkAutoSave ??= CheckAutoSave, _autoSaveCheckCooldown, AutoSaveCheckKey);
        }
    }

    /// <summary>Just before a rewarded advertisement is shown: save when more than <see cref="AutoSaveBeforeAdCooldown"/> seconds have passed since the last save.</summary>
    internal void SaveBeforeRewardedAd()
    {
        if (Now - _lastSaveTime > _autoSaveBeforeAdCooldown && !IsWriteInFlight)
        {
            Save(false, false);
        }
    }

    private void OnShowRewarded(RewardedPlacementTypes placement) => SaveBeforeRewardedAd();

    private void OnTaskRewardClaimed(Tasks.TaskConfig config, Tasks.TaskProgressSaveData progress, int amount, bool usedRewardMultiplier) =>
        CreditTaskRewardAndSave(amount);

    /// <summary>A claimed task reward: credit it (when above 0) as a task reward, then save.</summary>
    internal void CreditTaskRewardAndSave(int rewardAmount)
    {
        if (rewardAmount > 0)
        {
            GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Soft, rewardAmount));
        }

        Save(false, false);
    }

    /// <summary>A timber truck accepted an item: only a raw log (of a configured item) is worth a save.</summary>
    internal void SaveAfterTruckAcceptance(WoodProcessingStage? processingStage)
    {
        if (processingStage == WoodProcessingStage.RawLog)
        {
            Save(false, false);
        }
    }

    private void OnAnyCarryableAccepted(TimberTruckContainer truck, Carryable item, int reward, int loadUnits) =>
        SaveAfterTruckAcceptance(item.Config?.ProcessingStage);

    private void OnVehicleRepairProgress(int repairedPartsCount) => Save(false, false);

    private void SaveAfterEvent() => Save(false, false);
}
