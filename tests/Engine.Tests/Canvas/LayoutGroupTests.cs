/*
 * Checks how horizontal, vertical and grid layout groups, together with the content size fitter,
 * place and size child rectangles. The usual path is to build a parent with a group, add children
 * through Row, step a frame so that the layout pass runs, and compare screen centres with sums of
 * padding, sizes and spacing. Other tests change the hierarchy while the host is running, by
 * cloning, disabling or destroying components, and check that later passes follow. Screen y grows
 * upwards, so rows further down have smaller values.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public LayoutGroupTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchors and pivot are all central with no offset, so a row that no group places sits in the
    /// middle of its parent. That makes it easy to tell whether a group has acted.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, Vector2 size) =>
        Ui.MakeRect(parent, name, Ui.Centre, Ui.Centre, Ui.Centre, Vector2.Zero, size);

    /// <summary>
    /// The first centre is 95 of padding plus half of 390, which is 290. Each further card is 390 +
    /// 20 = 410 to the right.
    /// </summary>
    [Fact]
    public void HorizontalRowPlacesCardsWithSpacingAndAlignment()
    {
        var canvas = Ui.MakeCanvas();
        var bar = Ui.MakeRect(canvas, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1420, 200));
        var group = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 20;
        group.padding = new RectOffset(95, 0, 0, 0);
        group.childAlignment = TextAnchor.MiddleLeft;
        var cards = Enumerable.Range(0, 3).Select(i => Row(bar, $"Card{i}", new Vector2(390, 100))).ToArray();
        _host.Step();
        Assert.Equal(new[] { 290f, 700f, 1110f }, cards.Select(c => MathF.Round(RectTransformUtility.GetScreenCenter(c).X)).ToArray());
        // Half the height of the 200 high bar, as the alignment is to the middle.
        Assert.All(cards, c => Assert.Equal(100f, RectTransformUtility.GetScreenCenter(c).Y, 3));
    }

    [Fact]
    public void ContentRootGrowsWithRowsAddedThisFrameBeforeTheFrameIsDrawn()
    {
        var canvas = Ui.MakeCanvas();
        // Hangs from the top left corner of the canvas with a height of 0; the fitter has to
        // supply the height.
        var content = Ui.MakeRect(canvas, "Content", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(300, 0));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 5;
        group.padding = new RectOffset(0, 0, 10, 10);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var template = Row(content, "Template", new Vector2(300, 40));
        // An inactive template takes no space in the layout, but it is still child 0, which is why
        // the rows are read from index 1.
        template.gameObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // A clone of an inactive template is inactive as well, so each one has to be switched
            // on.
            EngineObject.Instantiate(template, content.transform).gameObject.SetActive(true);
        }

        _host.Step();
        Assert.Equal(10 + 3 * 40 + 2 * 5 + 10, content.rect.height, 3);
        var rows = Enumerable.Range(1, 3).Select(i => content.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!).ToArray();
        // From the top of the screen: 10 of offset, 10 of padding and half of a 40 high row give
        // 1040. Each later row is 40 + 5 = 45 lower.
        Assert.Equal(1080 - 10 - 10 - 20f, RectTransformUtility.GetScreenCenter(rows[0]).Y, 3);
        Assert.Equal(1080 - 10 - 10 - 20 - 45f, RectTransformUtility.GetScreenCenter(rows[1]).Y, 3);

        // A row added during the frame is placed by the time the UI is drawn; ForceRebuild places it at once.
        var extra = EngineObject.Instantiate(template, content.transform);
        extra.gameObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // The fourth row, three steps of 45 below the first, is checked without stepping a frame.
        Assert.Equal(1080 - 10 - 10 - 20 - 3 * 45f, RectTransformUtility.GetScreenCenter(extra).Y, 3);
    }

    /// <summary>
    /// With both axes controlled, the group overrides the zero sizes given to Row: the width
    /// expands to the column's 200 and the height comes from the preferred size of each child.
    /// </summary>
    [Fact]
    public void ControlledChildrenTakePreferredSizesAndExpand()
    {
        var canvas = Ui.MakeCanvas();
        var col = Ui.MakeRect(canvas, "Col", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400));
        var group = col.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandWidth = true;
        var a = Row(col, "A", Vector2.Zero);
        a.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        var b = Row(col, "B", Vector2.Zero);
        var t = b.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "two\nlines";
        var ignored = Row(col, "Ignored", new Vector2(10, 10));
        // Keeps its own 10 × 10 size, where a controlled child would be widened to 200.
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        _host.Step();
        Assert.Equal(new Vector2(200, 30), a.rect.size);
        // Two lines of text at font size 20 prefer a height of 48, which is 24 per line.
        Assert.Equal(new Vector2(200, 48), b.rect.size);
        // The column's top is at 400; A takes 30 and half of B's 48 is 24, so the centre is at
        // 346.
        Assert.Equal(400 - 30 - 24f, RectTransformUtility.GetScreenCenter(b).Y, 3);
        Assert.Equal(new Vector2(10, 10), ignored.rect.size);
    }

    /// <summary>
    /// The first frame settles the layout. After that the version counters must stand still, so a
    /// pass that rewrites a transform, even with equal values, would fail here.
    /// </summary>
    [Fact]
    public void AnUnchangedLayoutLeavesTransformsUntouchedFromFrameToFrame()
    {
        var canvas = Ui.MakeCanvas();
        var col = Ui.MakeRect(canvas, "Col", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400));
        col.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        var row = Row(col, "Row", new Vector2(100, 20));
        _host.Step();
        var versions = (canvas.transform.Version, row.transform.Version);
        _host.StepFrames(3);
        Assert.Equal(versions, (canvas.transform.Version, row.transform.Version));
    }

    [Fact]
    public void GridFillsRowsAndStopsWhenDisabled()
    {
        var canvas = Ui.MakeCanvas();
        var grid = Ui.MakeRect(canvas, "Grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(330, 500));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => Row(grid, $"C{i}", new Vector2(1, 1))).ToArray();
        _host.Step();
        // Three cells need 3 × 100 + 2 × 10 = 320 of the 330 available; a fourth would need 430.
        Assert.Equal(3, g.ColumnsFor(5));
        Assert.Equal(new Vector2(50 + 110, 500 - 25), RectTransformUtility.GetScreenCenter(cells[1]));
        // Index 4 is the second cell of the second row: x is 100 + 10 + 50 = 160, and y lies 50 +
        // 10 + 25 = 85 below the top. The cells were made 1 × 1, so these positions depend on
        // cellSize.
        Assert.Equal(new Vector2(50 + 110, 500 - 85), RectTransformUtility.GetScreenCenter(cells[4]));

        g.enabled = false;
        // A disabled group must leave this position alone during the next pass.
        cells[4].anchoredPosition = new Vector2(0, 0);
        _host.Step();
        Assert.Equal(new Vector2(0, 0), cells[4].anchoredPosition);
    }

    /// <summary>
    /// The bar starts at x = 0 and is 600 wide. An unplaced card is therefore centred at 300, while
    /// a placed one is at 50 plus 110 for each card before it.
    /// </summary>
    [Fact]
    public void GroupsAddedClonedAndDestroyedWhileRunningAreFollowedByTheLayoutPass()
    {
        var canvas = Ui.MakeCanvas();
        var bar = Ui.MakeRect(canvas, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 100));
        var cards = Enumerable.Range(0, 2).Select(i => Row(bar, $"Card{i}", new Vector2(100, 50))).ToArray();
        // Lists the children in sibling order, so an index into the result is the order in which
        // the rows were added.
        float[] CentresX(RectTransform parent) => Enumerable.Range(0, parent.transform.childCount)
            .Select(i => MathF.Round(RectTransformUtility.GetScreenCenter(parent.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!).X)).ToArray();
        _host.Step();
        Assert.Equal([300f, 300f], CentresX(bar)); // no group yet: centred where they were put

        var group = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childAlignment = TextAnchor.MiddleLeft;
        _host.Step();
        Assert.Equal([50f, 160f], CentresX(bar));

        // A clone brings its group along; a row added under it is placed after the others.
        var copy = EngineObject.Instantiate(bar, canvas.transform);
        Row(copy, "Card2", new Vector2(100, 50));
        _host.Step();
        Assert.Equal([50f, 160f, 270f], CentresX(copy));

        // Once the group is gone nothing places the rows any more; the clone's group still does.
        EngineObject.Destroy(group);
        // Stepping here means the new rows arrive when the group is already gone, so nothing has
        // placed the bar's third card before it is checked.
        _host.Step();
        Row(bar, "Card2", new Vector2(100, 50));
        Row(copy, "Card3", new Vector2(100, 50));
        _host.Step();
        Assert.Equal(300f, CentresX(bar)[2]);
        Assert.Equal(380f, CentresX(copy)[3]);
    }
    /// <summary>
    /// The child must look up its parent rectangle afresh: it is null once the component is
    /// destroyed and becomes the new component when one is added to the same object.
    /// </summary>
    [Fact]
    public void ARectangleDestroyedOnItsOwnLeavesItsObjectWithoutOne()
    {
        var canvas = Ui.MakeCanvas();
        var panel = Ui.MakeRect(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var child = Row(panel, "Child", new Vector2(10, 10));
        Assert.Same(panel, child.parentRectTransform);

        EngineObject.DestroyImmediate(panel);
        // The destroyed component is still used to reach its game object, which itself lives on.
        Assert.Null(panel.gameObject.GetComponent<RectTransform>());
        Assert.Null(child.parentRectTransform);
        _host.Step(); // the layout pass walks the object without a rectangle

        var again = panel.gameObject.AddComponent<RectTransform>();
        Assert.Same(again, child.parentRectTransform);
    }
}
