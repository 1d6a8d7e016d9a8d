namespace Calderwynfield.Monetization;

/// <summary>The places that ask for a rewarded advertisement. The name is also the placement string sent when it is shown.</summary>
public enum RewardedPlacementTypes
{
    FreeMoney = 0,
    ChainsawFuel = 1,
    VehicleRepair = 2,
    TaskReward = 3,
    SpecialOrderTimeExtension = 4,
    SpecialOrderRewardMultiplier = 5,
    HouseConstructionProgressHelp = 6,
    HouseConstructionRewardMultiplier = 7,
    FurnitureRecipeUnlock = 8,
    PurchasableDecor = 9,
    ChainsawRental = 10,
    WheelOfFortune = 11,
    AxeRepairAll = 12,
    InfiniteStaminaContext = 13,
    NativeRewardedMoney = 14,
    VehicleSkinUnlock = 15,
    TreeRegrow = 16,
    BridgeConstructionProgress = 17,
}
