using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Builds the house's screens in code: the station's window (a template, made live each time the station opens),
/// the panel that floats over the plot for each stage, and the board of the unlock sign.
/// </summary>
public static class HouseConstructionViewsBuilder
{
    /// <summary>The window's panel, canvas units of the 1280×720 reference screen.</summary>
    public static readonly Vector2 WindowSize = new(720f, 540f);

    /// <summary>The inactive window template under <paramref name="parent"/>: stage, lines, buffs, the two buttons, completed part and exit.</summary>
    public static HouseConstructionStationMiniGameUI BuildWindowTemplate(Transform? parent)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot("HouseConstructionWindow", parent, PurchaseWindowBuilder.SortingOrder);
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, Vector2.Zero, WindowSize);
        var opaque = ShellWidgets.PanelColor;
        opaque.a = 1f; // the station's board and the stage's panel stand right behind it
        ShellWidgets.Panel(panel, opaque);

        var active = AnchoredRect.Fill(panel, "ActiveStage");
        var title = ShellWidgets.Label(active, "StageName", new Vector2(0.5f, 1f), new Vector2(-10f, -46f), new Vector2(560f, 52f), 36,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var lines = LinesList(active, new Vector2(0f, 120f), new Vector2(640f, 150f), 26);
        var (buy, _) = ShellWidgets.PriceButton(active, new Vector2(-170f, 78f), ShellWidgets.ButtonColor);
        var rewarded = RewardedButtonPanelBuilder.Create(active.transform, RewardedPlacementTypes.HouseConstructionProgressHelp,
            new Vector2(170f, -WindowSize.Y * 0.5f + 78f));

        var buffs = ShellWidgets.Label(panel, "AppliedBuffs", AnchoredRect.Centre, new Vector2(0f, -40f), new Vector2(640f, 110f), 22,
            TextAnchor.UpperLeft, ShellWidgets.TextColor);

        var completed = AnchoredRect.Fill(panel, "HouseCompleted");
        var completedText = ShellWidgets.Label(completed, "Text", AnchoredRect.Centre, new Vector2(0f, 110f), new Vector2(620f, 160f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        completed.gameObject.SetActive(false);

        var exit = ShellWidgets.CloseButton(panel);
        var window = root.AddComponent<HouseConstructionStationMiniGameUI>();
        window.ExitButton = exit;
        window.Configure(active.gameObject, completed.gameObject, title, lines, buy, rewarded, completedText, buffs);
        return window;
    }

    /// <summary>One stage's panel floating at <paramref name="position"/>: its name, bar and lines, hidden until the presentation shows it.</summary>
    public static HouseConstructionStageWorldView BuildStagePanel(Transform parent, Vector3 position)
    {
        var size = BridgeConstructionViewsBuilder.WorldPanelSize;
        var (go, panelRoot, canvas, rect) = BridgeConstructionViewsBuilder.WorldPanelFrame(parent, position, "HouseConstructionStageWorldView");
        var title = ShellWidgets.Label(canvas, "StageName", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(size.X - 30f, 46f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var fill = BridgeConstructionViewsBuilder.WorldPanelBar(rect);
        var lines = LinesList(rect, new Vector2(0f, -42f), new Vector2(size.X - 40f, 150f), 24);
        var view = go.AddComponent<HouseConstructionStageWorldView>();
        view.Configure(panelRoot, title, fill, lines);
        panelRoot.SetActive(false);
        go.SetActive(true);
        return view;
    }

    /// <summary>The unlock sign's board at <paramref name="position"/>: the header and the numbered stations, read looking along the sign's forward.</summary>
    public static HouseConstructionUnlockRequirementsTextView BuildUnlockSignBoard(GameObject sign, Vector3 position, Quaternion rotation,
        HouseConstructionUnlockController? controller)
    {
        var size = BridgeConstructionViewsBuilder.WorldPanelSize;
        var (go, _, canvas, _) = BridgeConstructionViewsBuilder.WorldPanelFrame(sign.transform, position, "Board");
        go.transform.rotation = rotation;
        var header = ShellWidgets.Label(canvas, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(size.X - 30f, 84f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var list = ShellWidgets.Label(canvas, "Stations", new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(size.X - 60f, 170f), 28,
            TextAnchor.UpperLeft, ShellWidgets.TextColor);
        var view = sign.AddComponent<HouseConstructionUnlockRequirementsTextView>();
        view.Configure(header, list, sign, controller);
        go.SetActive(true);
        return view;
    }

    private static HouseConstructionRecipeLinesListView LinesList(RectTransform parent, Vector2 position, Vector2 size, int fontSize)
    {
        var (rect, template, resource, progress) = BridgeConstructionViewsBuilder.LinesLayout(parent, position, size, fontSize);
        var row = template.gameObject.AddComponent<HouseConstructionRecipeLineItemView>();
        row.Configure(resource, progress);
        var list = rect.gameObject.AddComponent<HouseConstructionRecipeLinesListView>();
        list.ItemsRoot = rect.transform;
        list.ItemTemplate = row;
        return list;
    }
}
