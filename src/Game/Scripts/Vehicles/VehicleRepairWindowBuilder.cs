using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Builds the repair window's template in code: a purchase window on the right of the screen (the station's camera
/// shows the wreck on the left) with the vehicle's name, the stage label, the progress bar, the part's icon, the buy
/// button with the stage's price and the exit button.
/// </summary>
public static class VehicleRepairWindowBuilder
{
    private static readonly Vector2 PanelSize = new(440f, 430f);

    /// <summary>Builds the inactive window template under <paramref name="parent"/>.</summary>
    public static VehicleRepairMiniGameUI BuildTemplate(Transform? parent)
    {
        var shell = PurchaseWindowBuilder.Open("VehicleRepairWindow", parent, new Vector2(1f, 0.5f), new Vector2(-260f, -30f), PanelSize,
            "VehicleName", 340f, 36);
        var stage = ShellWidgets.Label(shell.Panel, "Stage", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 40f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var fill = PurchaseWindowBuilder.ProgressBar(shell, -145f, 360f);

        var iconRect = AnchoredRect.At(shell.Panel, "StageIcon", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(96f, 96f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.enabled = false;

        var window = PurchaseWindowBuilder.Finish<VehicleRepairMiniGameUI>(shell, fill, 72f);
        window.Configure(stage, icon);
        return window;
    }
}
