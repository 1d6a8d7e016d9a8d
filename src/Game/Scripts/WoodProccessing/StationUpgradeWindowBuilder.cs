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
        var (root, canvas) = ShellWidgets.OverlayRoot("StationUpgradeWindow", parent, SortingOrder);

        var panel = AnchoredRect.At(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), PanelSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var name = ShellWidgets.Label(panel, "StationName", new Vector2(0.5f, 1f), new Vector2(-20f, -44f), new Vector2(380f, 50f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var level = ShellWidgets.Label(panel, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(420f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var speed = ShellWidgets.Label(panel, "Speed", new Vector2(0.5f, 1f), new Vector2(0f, -142f), new Vector2(420f, 36f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var fill = ShellWidgets.ProgressBar(panel, new Vector2(0f, -190f), new Vector2(380f, 24f), BarBack, BarFill);

        var max = ShellWidgets.Label(panel, "MaxReached", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 50f), 30,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        max.gameObject.SetActive(false);

        var (buy, _) = ShellWidgets.PriceButton(panel, new Vector2(0f, 80f), BuyColor);

        var exit = ShellWidgets.CloseButton(panel);

        var window = root.AddComponent<WoodStationUpgradeMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(name, level, speed, max, fill, buy);
        return window;
    }
}
