using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Builds the bridge's screens in code: the station's window (a template, made live each time the station opens)
/// and the panel that floats over the bridge, both with their rows of recipe lines.
/// </summary>
public static class BridgeConstructionViewsBuilder
{
    /// <summary>The window's panel, canvas units of the 1280×720 reference screen.</summary>
    public static readonly Vector2 WindowSize = new(680f, 480f);

    /// <summary>The world panel's canvas size; <see cref="WorldPanelScale"/> metres per canvas unit.</summary>
    public static readonly Vector2 WorldPanelSize = new(520f, 270f);

    public const float WorldPanelScale = 0.0065f;

    private static readonly Color WorldBack = new(0.09f, 0.11f, 0.1f, 0.88f);
    private static readonly Color BarBack = new(0.2f, 0.22f, 0.2f, 1f);
    private static readonly Color BarFill = new(0.36f, 0.72f, 0.38f, 1f);

    /// <summary>The inactive window template under <paramref name="parent"/>: title, lines, rewarded help, completed part and exit.</summary>
    public static BridgeConstructionStationMiniGameUI BuildWindowTemplate(Transform? parent)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot("BridgeConstructionWindow", parent, PurchaseWindowBuilder.SortingOrder);
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, Vector2.Zero, WindowSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);

        var active = AnchoredRect.Fill(panel, "Active");
        var title = ShellWidgets.Label(active, "BridgeName", new Vector2(0.5f, 1f), new Vector2(-10f, -46f), new Vector2(520f, 52f), 36,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var lines = LinesList(active, new Vector2(0f, 30f), new Vector2(600f, 230f), 26);
        var rewarded = RewardedButtonPanelBuilder.Create(active.transform, RewardedPlacementTypes.BridgeConstructionProgress, new Vector2(0f, -176f));
        rewarded.GetComponent<RectTransform>()!.sizeDelta = new Vector2(420f, RewardedButtonPanelBuilder.ButtonSize.Y);

        var completed = AnchoredRect.Fill(panel, "Completed");
        var completedText = ShellWidgets.Label(completed, "Text", AnchoredRect.Centre, Vector2.Zero, new Vector2(580f, 200f), 32,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        completed.gameObject.SetActive(false);

        var exit = ShellWidgets.CloseButton(panel);
        var window = root.AddComponent<BridgeConstructionStationMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(active.gameObject, completed.gameObject, title, lines, rewarded, completedText);
        return window;
    }

    /// <summary>
    /// The panel floating at <paramref name="position"/>: a world-space canvas with the bridge's title, its bar and
    /// its lines, hidden until the presentation shows it.
    /// </summary>
    public static BridgeConstructionWorldView BuildWorldPanel(Transform parent, Vector3 position)
    {
        var (go, panelRoot, canvas, rect) = WorldPanelFrame(parent, position, "BridgeConstructionWorldView");
        var title = ShellWidgets.Label(canvas, "BridgeName", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(WorldPanelSize.X - 30f, 46f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var fill = WorldPanelBar(rect);
        var lines = LinesList(rect, new Vector2(0f, -42f), new Vector2(WorldPanelSize.X - 40f, 150f), 24);
        var view = go.AddComponent<BridgeConstructionWorldView>();
        view.Configure(panelRoot, title, fill, lines);
        panelRoot.SetActive(false);
        go.SetActive(true);
        return view;
    }

    /// <summary>
    /// An inactive object at <paramref name="position"/> holding a world-space canvas of <see cref="WorldPanelSize"/>
    /// on its dark back; the caller adds the panel's parts and its view, hides the panel and activates the object.
    /// </summary>
    public static (GameObject Go, GameObject PanelRoot, Canvas Canvas, RectTransform Rect) WorldPanelFrame(Transform parent, Vector3 position, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(parent, true);
        go.transform.position = position;
        var panelRoot = new GameObject("Panel", typeof(RectTransform));
        panelRoot.transform.SetParent(go.transform, false);
        panelRoot.transform.localScale = new Vector3(WorldPanelScale);
        var canvas = panelRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rect = panelRoot.GetComponent<RectTransform>()!;
        rect.sizeDelta = WorldPanelSize;
        ShellWidgets.Panel(AnchoredRect.Fill(canvas, "Back"), WorldBack, raycast: false);
        return (go, panelRoot, canvas, rect);
    }

    /// <summary>A world panel's bar of the share delivered.</summary>
    public static Image WorldPanelBar(RectTransform rect) =>
        ShellWidgets.ProgressBar(rect, new Vector2(0f, -74f), new Vector2(WorldPanelSize.X - 60f, 24f), BarBack, BarFill);

    /// <summary>The list of rows centred at <paramref name="position"/>, with its inactive row template beside it.</summary>
    private static BridgeConstructionRecipeLinesListView LinesList(RectTransform parent, Vector2 position, Vector2 size, int fontSize)
    {
        var (rect, template, resource, progress) = LinesLayout(parent, position, size, fontSize);
        var row = template.gameObject.AddComponent<BridgeConstructionRecipeLineItemView>();
        row.ResourceText = resource;
        row.ProgressText = progress;

        var list = rect.gameObject.AddComponent<BridgeConstructionRecipeLinesListView>();
        list.ItemsRoot = rect.transform;
        list.ItemTemplate = row;
        return list;
    }

    /// <summary>
    /// The layout of a list of recipe-line rows centred at <paramref name="position"/>: the stacked list and, beside
    /// it, the inactive row template with the line's name on the left and its "current/required" on the right.
    /// </summary>
    public static (RectTransform List, RectTransform Template, Text Resource, Text Progress) LinesLayout(RectTransform parent, Vector2 position,
        Vector2 size, int fontSize)
    {
        var rect = AnchoredRect.At(parent, "LinesList", AnchoredRect.Centre, position, size);
        var items = rect.gameObject.AddComponent<VerticalLayoutGroup>();
        items.spacing = 6f;
        items.childControlHeight = false;
        items.childForceExpandHeight = false;

        var rowHeight = fontSize + 14f;
        var template = AnchoredRect.At(parent, "LineTemplate", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, rowHeight));
        template.gameObject.SetActive(false);
        ShellWidgets.Panel(template, new Color(1f, 1f, 1f, 0.06f), raycast: false);
        var resource = ShellWidgets.Label(template, "Resource", new Vector2(0f, 0.5f), new Vector2(size.X * 0.39f + 8f, 0f),
            new Vector2(size.X * 0.78f - 16f, rowHeight), fontSize, TextAnchor.MiddleLeft, ShellWidgets.TextColor);
        var progress = ShellWidgets.Label(template, "Progress", new Vector2(1f, 0.5f), new Vector2(-size.X * 0.11f - 8f, 0f),
            new Vector2(size.X * 0.22f, rowHeight), fontSize, TextAnchor.MiddleRight, ShellWidgets.AccentColor);
        return (rect, template, resource, progress);
    }
}
