using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Builds the station upgrade screen's template in code: a panel in the middle of the screen with the station's
/// name, its level, its speed, the progress bar, the buy button with the next level's price (or the
/// "maximum reached" text) and the exit button. Its canvas stands below the HUD canvas, so the money stays in view.
/// </summary>
public static class StationUpgradeWindowBuilder
{
    /// <summary>Draw order of the screen: above the walking controls (10), below the HUD canvas (20).</summary>
    public const int SortingOrder = 18;

    public static readonly Vector2 PanelSize = new(480f, 420f);

    private static readonly Color BarBack = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color BarFill = new(0.36f, 0.72f, 0.38f, 1f);
    private static readonly Color BuyColor = new(0.85f, 0.62f, 0.18f, 1f);

    /// <summary>Builds the inactive screen template under <paramref name="parent"/>.</summary>
    public static WoodStationUpgradeMiniGameUI BuildTemplate(Transform? parent)
    {
        var root = new GameObject("StationUpgradeWindow", typeof(RectTransform));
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

        var panel = AnchoredRect.At(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), PanelSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var name = ShellWidgets.Label(panel, "StationName", new Vector2(0.5f, 1f), new Vector2(-20f, -44f), new Vector2(380f, 50f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var level = ShellWidgets.Label(panel, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(420f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var speed = ShellWidgets.Label(panel, "Speed", new Vector2(0.5f, 1f), new Vector2(0f, -142f), new Vector2(420f, 36f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var bar = AnchoredRect.At(panel, "Progress", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(380f, 24f));
        ShellWidgets.Panel(bar, BarBack, raycast: false);
        var fill = AnchoredRect.Between(bar, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f)).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.color = BarFill;
        fill.raycastTarget = false;

        var max = ShellWidgets.Label(panel, "MaxReached", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 50f), 30,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        max.gameObject.SetActive(false);

        var buy = BuildBuyButton(panel);

        var (exit, exitCaption) = ShellWidgets.Button(panel, "ExitButton", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f),
            ShellWidgets.ButtonColor, 30);
        exitCaption.text = "X";

        var window = root.AddComponent<WoodStationUpgradeMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(name, level, speed, max, fill, buy);
        return window;
    }

    private static BuyButton BuildBuyButton(RectTransform panel)
    {
        var rect = AnchoredRect.At(panel, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 96f));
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
        return buy;
    }
}
