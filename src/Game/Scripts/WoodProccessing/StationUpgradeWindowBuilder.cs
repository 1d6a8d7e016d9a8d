using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Builds the station upgrade screen's template in code: a purchase window in the middle of the screen with the
/// station's name, its level, its speed, the progress bar, the buy button with the next level's price (or the
/// "maximum reached" text in its place) and the exit button.
/// </summary>
public static class StationUpgradeWindowBuilder
{
    private static readonly Vector2 PanelSize = new(480f, 420f);

    /// <summary>Builds the inactive screen template under <paramref name="parent"/>.</summary>
    public static WoodStationUpgradeMiniGameUI BuildTemplate(Transform? parent)
    {
        var shell = PurchaseWindowBuilder.Open("StationUpgradeWindow", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), PanelSize,
            "StationName", 380f, 34);
        var level = ShellWidgets.Label(shell.Panel, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(420f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var speed = ShellWidgets.Label(shell.Panel, "Speed", new Vector2(0.5f, 1f), new Vector2(0f, -142f), new Vector2(420f, 36f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var fill = PurchaseWindowBuilder.ProgressBar(shell, -190f, 380f);

        var max = ShellWidgets.Label(shell.Panel, "MaxReached", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 50f), 30,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        max.gameObject.SetActive(false);

        var window = PurchaseWindowBuilder.Finish<WoodStationUpgradeMiniGameUI>(shell, fill, 80f);
        window.Configure(level, speed, max);
        return window;
    }
}
