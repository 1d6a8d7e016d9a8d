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
        var root = new GameObject("VehicleRepairWindow", typeof(RectTransform));
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var panel = AnchoredRect.At(canvas, "Panel", new Vector2(1f, 0.5f), new Vector2(-260f, -30f), PanelSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var name = ShellWidgets.Label(panel, "VehicleName", new Vector2(0.5f, 1f), new Vector2(-20f, -44f), new Vector2(340f, 50f), 36,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var stage = ShellWidgets.Label(panel, "Stage", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 40f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var bar = AnchoredRect.At(panel, "Progress", new Vector2(0.5f, 1f), new Vector2(0f, -145f), new Vector2(360f, 24f));
        ShellWidgets.Panel(bar, BarBack, raycast: false);
        var fill = AnchoredRect.Between(bar, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f)).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.color = BarFill;
        fill.raycastTarget = false;

        var iconRect = AnchoredRect.At(panel, "StageIcon", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(96f, 96f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.enabled = false;

        var (buy, buyText) = BuildBuyButton(panel);

        var (exit, exitCaption) = ShellWidgets.Button(panel, "ExitButton", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f),
            ShellWidgets.ButtonColor, 30);
        exitCaption.text = "X";

        var window = root.AddComponent<VehicleRepairMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(name, stage, fill, icon, buy, buyText);
        return window;
    }

    /// <summary>The buy button: its price with the currency sign above the caption, and the blocker that greys it while locked.</summary>
    private static (BuyButton Button, Text Caption) BuildBuyButton(RectTransform panel)
    {
        var rect = AnchoredRect.At(panel, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0f, 72f), new Vector2(300f, 96f));
        var background = ShellWidgets.Panel(rect, BuyColor);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var price = ShellWidgets.Label(rect, "Price", new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(280f, 40f), 32,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var caption = ShellWidgets.Label(rect, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(280f, 32f), 24,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var blocker = ShellWidgets.Panel(AnchoredRect.Fill(rect, "Blocker"), new Color(0.1f, 0.1f, 0.1f, 0.55f), raycast: false);
        blocker.gameObject.SetActive(false);
        var buy = rect.gameObject.AddComponent<BuyButton>();
        buy.Configure(button, background, blocker, price, caption, null, null, null, null, null);
        return (buy, caption);
    }
}
