using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Managers;

/// <summary>
/// The hub of game-wide events. Each event has one raise operation named like the event without its "On".
/// Listeners attach while enabled and detach while disabled; a raise calls the listeners attached when it began,
/// in the order they attached. <see cref="Earn"/> and <see cref="TrySpendSoftCurrency"/> also change the wallet.
/// </summary>
public static class GlobalEventsManager
{
    static GlobalEventsManager() => EngineReset.Register(Reset);

    /// <summary>Money was earned; the wallet already holds the new balance.</summary>
    public static event Action<ProfitTypes, CurrencyData>? OnEarn;

    /// <summary>Soft currency was spent; the argument is the amount.</summary>
    public static event Action<int>? OnSoftCurrencySpent;

    /// <summary>A tree was felled (raised before <see cref="OnTreeFelledWithWoodType"/>).</summary>
    public static event Action? OnTreeFelled;

    /// <summary>A tree of the given wood was felled (raised after <see cref="OnTreeFelled"/>).</summary>
    public static event Action<WoodType>? OnTreeFelledWithWoodType;

    /// <summary>Credits the wallet of the save document, then raises <see cref="OnEarn"/>. The amount is not checked.</summary>
    public static void Earn(ProfitTypes type, CurrencyData currency)
    {
        var saveSystem = SaveSystem.Instance;
        if (!EngineObject.Alive(saveSystem))
        {
            Debug.LogWarning($"[GlobalEventsManager] Earn {type} ({currency}) skipped: no save system.");
            return;
        }

        saveSystem!.Resources.AddCurrency(currency);
        OnEarn?.Invoke(type, currency);
    }

    /// <summary>
    /// Spends soft currency from the wallet. 0 or less succeeds at once without an event; a short balance fails
    /// without a change. On success raises <see cref="OnSoftCurrencySpent"/> after the wallet's own event.
    /// </summary>
    public static bool TrySpendSoftCurrency(int amount)
    {
        if (amount <= 0)
        {
            return true;
        }

        var saveSystem = SaveSystem.Instance;
        if (!EngineObject.Alive(saveSystem))
        {
            Debug.LogWarning($"[GlobalEventsManager] TrySpendSoftCurrency {amount} refused: no save system.");
            return false;
        }

        if (!saveSystem!.Resources.TrySpend(CurrencyType.Soft, amount))
        {
            return false;
        }

        OnSoftCurrencySpent?.Invoke(amount);
        return true;
    }

    /// <summary>Raises <see cref="OnTreeFelled"/>, then <see cref="OnTreeFelledWithWoodType"/>.</summary>
    public static void TreeFelled(WoodType woodType)
    {
        OnTreeFelled?.Invoke();
        OnTreeFelledWithWoodType?.Invoke(woodType);
    }

    /// <summary>A vehicle repair stage is done; the argument is the number of repaired parts.</summary>
    public static event Action<int>? OnVehicleRepairProgress;

    /// <summary>Raises <see cref="OnVehicleRepairProgress"/>.</summary>
    public static void VehicleRepairProgress(int repairedPartsCount) => OnVehicleRepairProgress?.Invoke(repairedPartsCount);

    /// <summary>A vehicle is whole again.</summary>
    public static event Action? OnVehicleRepairCompleted;

    /// <summary>Raises <see cref="OnVehicleRepairCompleted"/>.</summary>
    public static void VehicleRepairCompleted() => OnVehicleRepairCompleted?.Invoke();

    /// <summary>The axe sharpening mini-game was completed.</summary>
    public static event Action? OnAxeSharpeningCompleted;

    /// <summary>Raises <see cref="OnAxeSharpeningCompleted"/>.</summary>
    public static void AxeSharpeningCompleted() => OnAxeSharpeningCompleted?.Invoke();

    /// <summary>The stamina station restored stamina after a payment.</summary>
    public static event Action? OnStaminaRestoredByKvass;

    /// <summary>Raises <see cref="OnStaminaRestoredByKvass"/>.</summary>
    public static void StaminaRestoredByKvass() => OnStaminaRestoredByKvass?.Invoke();

    /// <summary>An axe was bought.</summary>
    public static event Action<string>? OnAxePurchased;

    /// <summary>Raises <see cref="OnAxePurchased"/>.</summary>
    public static void AxePurchased(string axeId) => OnAxePurchased?.Invoke(axeId);

    /// <summary>An axe was upgraded to a new level.</summary>
    public static event Action<string,int>? OnAxeUpgraded;

    /// <summary>Raises <see cref="OnAxeUpgraded"/>.</summary>
    public static void AxeUpgraded(string axeId, int newLevel) => OnAxeUpgraded?.Invoke(axeId, newLevel);

    /// <summary>A chainsaw was bought.</summary>
    public static event Action<string>? OnChainsawPurchased;

    /// <summary>Raises <see cref="OnChainsawPurchased"/>.</summary>
    public static void ChainsawPurchased(string chainsawId) => OnChainsawPurchased?.Invoke(chainsawId);

    /// <summary>A chainsaw's tank ran dry.</summary>
    public static event Action<string>? OnChainsawFuelEnded;

    /// <summary>Raises <see cref="OnChainsawFuelEnded"/>.</summary>
    public static void ChainsawFuelEnded(string chainsawId) => OnChainsawFuelEnded?.Invoke(chainsawId);

    /// <summary>A chainsaw was refuelled at the refuel station.</summary>
    public static event Action<string>? OnChainsawRefueledAtStation;

    /// <summary>Raises <see cref="OnChainsawRefueledAtStation"/>.</summary>
    public static void ChainsawRefueledAtStation(string chainsawId) => OnChainsawRefueledAtStation?.Invoke(chainsawId);

    /// <summary>A vehicle was refuelled.</summary>
    public static event Action<string>? OnVehicleRefueledAtStation;

    /// <summary>Raises <see cref="OnVehicleRefueledAtStation"/>.</summary>
    public static void VehicleRefueledAtStation(string vehicleId) => OnVehicleRefueledAtStation?.Invoke(vehicleId);

    /// <summary>A chainsaw's cut felled a tree.</summary>
    public static event Action<string>? OnChainsawTreeFelled;

    /// <summary>Raises <see cref="OnChainsawTreeFelled"/>.</summary>
    public static void ChainsawTreeFelled(string chainsawId) => OnChainsawTreeFelled?.Invoke(chainsawId);

    /// <summary>A playtime milestone was reached, with the totals so far.</summary>
    public static event Action<int,int,int,int,int>? OnPlaytimeStatsMilestoneReached;

    /// <summary>Raises <see cref="OnPlaytimeStatsMilestoneReached"/>.</summary>
    public static void PlaytimeStatsMilestoneReached(int playtimeMinutes, int softCurrencyEarned, int moneySpent, int treesFelled, int rawLogsSold) => OnPlaytimeStatsMilestoneReached?.Invoke(playtimeMinutes, softCurrencyEarned, moneySpent, treesFelled, rawLogsSold);

    /// <summary>A timber truck accepted an item.</summary>
    public static event Action? OnRawLogSoldToTruck;

    /// <summary>Raises <see cref="OnRawLogSoldToTruck"/>.</summary>
    public static void RawLogSoldToTruck() => OnRawLogSoldToTruck?.Invoke();

    /// <summary>The player character has a thought to show.</summary>
    public static event Action<ThoughtTypes>? OnThought;

    /// <summary>Raises <see cref="OnThought"/>.</summary>
    public static void Thought(ThoughtTypes type) => OnThought?.Invoke(type);

    /// <summary>The debarking station was bought open.</summary>
    public static event Action? OnDebarkingStationOpened;

    /// <summary>Raises <see cref="OnDebarkingStationOpened"/>.</summary>
    public static void DebarkingStationOpened() => OnDebarkingStationOpened?.Invoke();

    /// <summary>The beam station was bought open.</summary>
    public static event Action? OnRectangleBeamStationOpened;

    /// <summary>Raises <see cref="OnRectangleBeamStationOpened"/>.</summary>
    public static void RectangleBeamStationOpened() => OnRectangleBeamStationOpened?.Invoke();

    /// <summary>The board production station was bought open.</summary>
    public static event Action? OnBoardProductionStationOpened;

    /// <summary>Raises <see cref="OnBoardProductionStationOpened"/>.</summary>
    public static void BoardProductionStationOpened() => OnBoardProductionStationOpened?.Invoke();

    /// <summary>The board polishing station was bought open.</summary>
    public static event Action? OnBoardPolishingStationOpened;

    /// <summary>Raises <see cref="OnBoardPolishingStationOpened"/>.</summary>
    public static void BoardPolishingStationOpened() => OnBoardPolishingStationOpened?.Invoke();

    /// <summary>The furniture workshop can now be bought.</summary>
    public static event Action? OnFurnitureWorkshopAvailableToOpen;

    /// <summary>Raises <see cref="OnFurnitureWorkshopAvailableToOpen"/>.</summary>
    public static void FurnitureWorkshopAvailableToOpen() => OnFurnitureWorkshopAvailableToOpen?.Invoke();

    /// <summary>The furniture workshop was opened.</summary>
    public static event Action? OnFurnitureWorkshopOpened;

    /// <summary>Raises <see cref="OnFurnitureWorkshopOpened"/>.</summary>
    public static void FurnitureWorkshopOpened() => OnFurnitureWorkshopOpened?.Invoke();

    /// <summary>A falling trunk hit the player.</summary>
    public static event Action? OnPlayerHitByFallingTree;

    /// <summary>Raises <see cref="OnPlayerHitByFallingTree"/>.</summary>
    public static void PlayerHitByFallingTree() => OnPlayerHitByFallingTree?.Invoke();

    /// <summary>The pause menu was shown.</summary>
    public static event Action? OnPause;

    /// <summary>Raises <see cref="OnPause"/>.</summary>
    public static void Pause() => OnPause?.Invoke();

    /// <summary>The pause menu was hidden.</summary>
    public static event Action? OnResume;

    /// <summary>Raises <see cref="OnResume"/>.</summary>
    public static void Resume() => OnResume?.Invoke();

    private static void Reset()
    {
        OnEarn = null;
        OnSoftCurrencySpent = null;
        OnTreeFelled = null;
        OnTreeFelledWithWoodType = null;
        OnVehicleRepairProgress = null;
        OnVehicleRepairCompleted = null;
        OnAxeSharpeningCompleted = null;
        OnStaminaRestoredByKvass = null;
        OnAxePurchased = null;
        OnAxeUpgraded = null;
        OnChainsawPurchased = null;
        OnChainsawFuelEnded = null;
        OnChainsawRefueledAtStation = null;
        OnVehicleRefueledAtStation = null;
        OnChainsawTreeFelled = null;
        OnPlaytimeStatsMilestoneReached = null;
        OnRawLogSoldToTruck = null;
        OnThought = null;
        OnDebarkingStationOpened = null;
        OnRectangleBeamStationOpened = null;
        OnBoardProductionStationOpened = null;
        OnBoardPolishingStationOpened = null;
        OnFurnitureWorkshopAvailableToOpen = null;
        OnFurnitureWorkshopOpened = null;
        OnPlayerHitByFallingTree = null;
        OnPause = null;
        OnResume = null;
    }
}
