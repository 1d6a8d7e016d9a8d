namespace Calderwynfield.Player;

/// <summary>What the action button does. The numbers are stable; a value's name also forms its caption key.</summary>
public enum InteractionTypes
{
    /// <summary>Nothing to do.</summary>
    Empty = 0,

    /// <summary>Swing the axe at the looked-at tree.</summary>
    Hit = 1,

    /// <summary>Push the looked-at object (a vehicle's push point).</summary>
    Push = 2,

    /// <summary>Break off the looked-at branch.</summary>
    Break = 3,

    /// <summary>Take the looked-at item onto the shoulder, or an interactable's own take action.</summary>
    Take = 4,

    /// <summary>Throw the top item of the shoulder stack.</summary>
    Throw = 5,

    /// <summary>Put the top item into the looked-at placement target.</summary>
    Put = 6,

    /// <summary>Refill stamina at a stamina station.</summary>
    Refresh = 7,

    /// <summary>Open the axe sharpening mini-game.</summary>
    Sharpen = 8,

    /// <summary>Open a processing station, or an interactable's own open action.</summary>
    Open = 9,

    /// <summary>Buy or rent the chainsaw on its stand.</summary>
    ChainsawPurchase = 10,

    /// <summary>Open a station's upgrade mini-game.</summary>
    Upgrade = 11,

    /// <summary>Open a vehicle's repair mini-game.</summary>
    Repair = 12,

    /// <summary>Enter and drive a vehicle.</summary>
    ControlVehicle = 13,

    /// <summary>Cut the looked-at tree with the chainsaw while the button is held.</summary>
    Cut = 14,

    /// <summary>Refuel the chainsaw at a refuel station.</summary>
    ChainsawRefuel = 15,

    /// <summary>Accept a special order.</summary>
    AcceptSpecialOrder = 16,

    /// <summary>Open the house construction station.</summary>
    Construct = 17,

    /// <summary>Open the furniture crafting mini-game.</summary>
    CraftFurniture = 18,

    /// <summary>Buy a decoration.</summary>
    PurchaseDecor = 19,

    /// <summary>Place the carried furniture at its ghost position.</summary>
    PlaceFurniture = 20,

    /// <summary>Spin the wheel of fortune.</summary>
    SpinWheel = 21,

    /// <summary>Regrow a felled tree.</summary>
    RegrowTree = 22,

    /// <summary>Switch a device (a radio).</summary>
    Switch = 23,

    /// <summary>Open the bridge construction station.</summary>
    BuildBridge = 24,
}
