using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Builds the repair window's template in code: a panel on the right of the screen (the station's camera shows the
/// wreck on the left) with the vehicle's name, the stage label, the progress bar, the part's icon, the buy button
/// with the stage's price and the exit button. Its canvas stands below the HUD canvas, so the money stays in view.
/// </summary>
public static class VehicleRepairWindowBuilder
{
    /// <summary>Draw order of the window: above the walking controls (10) and the driving HUD, below the HUD canvas (20).</summary>
    public const int SortingOrder = 18;

    /// <summary>Size of the panel, canvas units.</summary>
    public static readonly Vector2 PanelSize = new(440f, 430f);

    private static readonly Color BarBack = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color BarFill = new(0.36f, 0.72f, 0.38f, 1f);
    private static readonly Color BuyColor = new(0.85f, 0.62f, 0.18f, 1f);

    /// <summary>Builds the inactive window template under <paramref name="parent"/>.</summary>
    public static VehicleRepairMiniGameUI BuildTemplate(Transform? parent)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot("VehicleRepairWindow", parent, SortingOrder);

        var panel = AnchoredRect.At(canvas, "Panel", new Vector2(1f, 0.5f), new Vector2(-260f, -30f), PanelSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var name = ShellWidgets.Label(panel, "VehicleName", new Vector2(0.5f, 1f), new Vector2(-20f, -44f), new Vector2(340f, 50f), 36,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var stage = ShellWidgets.Label(panel, "Stage", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 40f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var fill = ShellWidgets.ProgressBar(panel, new Vector2(0f, -145f), new Vector2(360f, 24f), BarBack, BarFill);

        var iconRect = AnchoredRect.At(panel, "StageIcon", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(96f, 96f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.enabled = false;

        var (buy, buyText) = ShellWidgets.PriceButton(panel, new Vector2(0f, 72f), BuyColor);

        var exit = ShellWidgets.CloseButton(panel);

        var window = root.AddComponent<VehicleRepairMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(name, stage, fill, icon, buy, buyText);
        return window;
    }
}
