namespace Calderwynfield.Player;

/// <summary>What kind of usable object an interactable is. The numbers are stable; 6 to 9 are not assigned.</summary>
public enum InteractableTypes
{
    Branch = 0,
    Push = 1,
    RefillStamina = 2,
    OpenStation = 3,
    ChainsawNativePurchase = 4,
    ChainsawRefuelStation = 5,
    VehicleEnter = 10,
    VehicleFuelTank = 11,
    StandTool = 12,
    PurchasableDecor = 13,
    WheelOfFortune = 14,
    NativeRewardedMoneyCase = 15,
    TreeRegrow = 16,
    Radio = 17,
}
