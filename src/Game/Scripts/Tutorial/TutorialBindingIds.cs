namespace Calderwynfield.Tutorial;

/// <summary>
/// The ids under which the game scene binds the objects the first-play stages name. The tutorial binds the ones it
/// owns (its fingers, the grove's tree and approach zone, the action button); each later feature binds its own
/// objects with <see cref="SceneTutorialBindings.Bind"/> when it builds them.
/// </summary>
public static class TutorialBindingIds
{
    public const string RotateFinger = "Tutorial_Finger_Rotate";
    public const string MoveFinger = "Tutorial_Finger_Move";
    public const string Tree = "Tutorial_Tree";
    public const string ApproachZone = "Tutorial_ApproachZone";
    public const string InteractionButton = "Tutorial_InteractionButton";

    /// <summary>A branch still on the felled trunk (a marker that follows one).</summary>
    public const string Branch = "Tutorial_Branch";

    /// <summary>The felled trunk's nearest joint still whole, and its nearest freed log (each followed by a marker).</summary>
    public const string Joint = "Tutorial_Joint";
    public const string FreeLog = "Tutorial_FreeLog";

    /// <summary>The timber truck that takes the first log.</summary>
    public const string TimberTruck = "Tutorial_TimberTruck";

    /// <summary>The HUD's shop button and the finger beside it.</summary>
    public const string ShopButton = "Tutorial_ShopButton";
    public const string ShopFinger = "Tutorial_Finger_Shop";

    /// <summary>The shop's upgrade button, the card it is on, and the exit button, with their fingers (bound by the tools shop).</summary>
    public const string UpgradeButton = "Tutorial_ShopUpgradeButton";
    public const string UpgradeCard = "Tutorial_ShopUpgradeCard";
    public const string UpgradeFinger = "Tutorial_Finger_Upgrade";
    public const string ShopExitButton = "Tutorial_ShopExitButton";
    public const string ShopExitFinger = "Tutorial_Finger_CloseShop";

    /// <summary>The debarking station's open point and its manual receiver.</summary>
    public const string DebarkingStation = "Tutorial_DebarkingStation";
    public const string DebarkingReceiver = "Tutorial_DebarkingReceiver";

    /// <summary>The ids the tutorial itself binds in the game scene (the HUD's and the action button's objects with them).</summary>
    public static readonly IReadOnlyList<string> OwnIds = [RotateFinger, MoveFinger, Tree, ApproachZone, InteractionButton, ShopButton, ShopFinger, TimberTruck, Branch, Joint, FreeLog, DebarkingStation, DebarkingReceiver];

    /// <summary>The ids bound by features that place those objects.</summary>
    public static readonly IReadOnlyList<string> BoundByTheirFeatures =
        [UpgradeCard, UpgradeFinger, ShopExitButton, ShopExitFinger];
}
