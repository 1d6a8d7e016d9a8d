using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// Builds the parts the purchase windows share, in code: an overlay canvas that stands below the HUD canvas (so the
/// money stays in view) holding one panel with the title, the progress bar, the buy button and the exit button. A
/// window's own builder opens the shell, adds its lines between the title and the buy button, and finishes it.
/// </summary>
public static class PurchaseWindowBuilder
{
    /// <summary>Draw order of a window: above the walking controls (10) and the driving HUD, below the HUD canvas (20).</summary>
    public const int SortingOrder = 18;

    private static readonly Color BarBack = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color BarFill = new(0.36f, 0.72f, 0.38f, 1f);
    private static readonly Color BuyColor = new(0.85f, 0.62f, 0.18f, 1f);

    /// <summary>An open shell: the inactive root, the panel and the title line at its top.</summary>
    public readonly record struct Shell(GameObject Root, RectTransform Panel, Text Title);

    /// <summary>
    /// Opens a window named <paramref name="name"/> under <paramref name="parent"/>: its panel at
    /// <paramref name="anchor"/> and <paramref name="position"/>, and the title (<paramref name="titleName"/>) across
    /// <paramref name="titleWidth"/> at <paramref name="titleFontSize"/>.
    /// </summary>
    public static Shell Open(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, string titleName, float titleWidth,
        int titleFontSize)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot(name, parent, SortingOrder);
        var panel = AnchoredRect.At(canvas, "Panel", anchor, position, size);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var title = ShellWidgets.Label(panel, titleName, new Vector2(0.5f, 1f), new Vector2(-20f, -44f), new Vector2(titleWidth, 50f), titleFontSize,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        return new Shell(root, panel, title);
    }

    /// <summary>The progress bar, <paramref name="y"/> below the panel's top; returns its fill.</summary>
    public static Image ProgressBar(Shell shell, float y, float width) =>
        ShellWidgets.ProgressBar(shell.Panel, new Vector2(0f, y), new Vector2(width, 24f), BarBack, BarFill);

    /// <summary>
    /// Adds the buy button <paramref name="buyY"/> above the panel's bottom, then the exit button, and puts the window's
    /// controller on the root with the shell's widgets and <paramref name="progressFill"/> linked.
    /// </summary>
    public static T Finish<T>(Shell shell, Image progressFill, float buyY) where T : PurchaseWindowUI, new()
    {
        var (buy, caption) = ShellWidgets.PriceButton(shell.Panel, new Vector2(0f, buyY), BuyColor);
        var exit = ShellWidgets.CloseButton(shell.Panel);
        var window = shell.Root.AddComponent<T>();
        window.ExitButton = exit;
        window.LinkShared(shell.Title, progressFill, buy, caption);
        return window;
    }
}
