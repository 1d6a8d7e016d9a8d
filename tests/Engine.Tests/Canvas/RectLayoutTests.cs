/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size into screen
 * rectangles, and what stays fixed when the window, the scale, the parent or the transform
 * changes. Expected numbers are screen pixels with the origin at the bottom left and y growing
 * upwards. AssertCorners and Bounds both read the corners from Ui.Corners, the first with a
 * tolerance and the second as a rounded Rect. Tests that resize the window step a frame before
 * they check the new rectangles; many property changes are checked at once.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public RectLayoutTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right. Those two describe the whole
    /// rectangle only while it is not rotated.
    /// </summary>
    private static void AssertCorners(RectTransform rt, float xMin, float yMin, float xMax, float yMax)
    {
        var c = Ui.Corners(rt);
        Assert.Equal(xMin, c[0].X, 2);
        Assert.Equal(yMin, c[0].Y, 2);
        Assert.Equal(xMax, c[2].X, 2);
        Assert.Equal(yMax, c[2].Y, 2);
    }

    /// <summary>
    /// Runs at two window sizes, with the expected values written in terms of w and h, so nothing
    /// may depend on a fixed resolution.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void AnchorsAndPivotsFollowTheWindowSize(int w, int h)
    {
        // Replaces the size set by the constructor, before the canvas is created.
        Screen.SetSize(w, h);
        var canvas = Ui.MakeCanvas();
        // Stretched panel with 10 px margins left/bottom and 20 px right/top.
        var panel = Ui.MakeRect(canvas, "Panel", Vector2.Zero, Vector2.One, Ui.Centre, Vector2.Zero, Vector2.Zero);
        // Offsets are measured from the anchors to the matching corners, so the upper pair has to
        // be negative to pull the edge inwards.
        panel.offsetMin = new Vector2(10, 10);
        panel.offsetMax = new Vector2(-20, -20);
        // Top-right corner button, pivot at its own top-right, 30 px in from both edges.
        var corner = Ui.MakeRect(panel, "Corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-30, -30), new Vector2(100, 50));
        // Centred element with pivot at the bottom-left.
        var mid = Ui.MakeRect(canvas, "Mid", Ui.Centre, Ui.Centre, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
        _host.Step();

        AssertCorners(panel, 10, 10, w - 20, h - 20);
        // The corner button is anchored to the panel and not to the screen, so the panel's 20
        // pixel margin and its own 30 add up to 50.
        AssertCorners(corner, w - 20 - 30 - 100, h - 20 - 30 - 50, w - 50, h - 50);
        AssertCorners(mid, w / 2f, h / 2f, w / 2f + 40, h / 2f + 40);
        Assert.Equal(new Vector2(w - 30, h - 30), panel.rect.size);
    }

    /// <summary>
    /// The anchor is the bottom right corner, so the rectangle keeps its distance of 16 from that
    /// edge: x runs from 1840 to 1904 at first and from 1200 to 1264 after the resize.
    /// </summary>
    [Fact]
    public void ResizingTheWindowKeepsAnchoredPositionsAndMovesTheRects()
    {
        var canvas = Ui.MakeCanvas();
        var bottomRight = Ui.MakeRect(canvas, "BR", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(64, 64));
        _host.Step();
        AssertCorners(bottomRight, 1920 - 80, 16, 1920 - 16, 80);

        Screen.SetSize(1280, 720);
        _host.Step();
        Assert.Equal(new Vector2(-16, 16), bottomRight.anchoredPosition);
        AssertCorners(bottomRight, 1280 - 80, 16, 1280 - 16, 80);
    }

    [Fact]
    public void ScalerMatchesReferenceResolutionAndWorldPositionsStayScreenPixels()
    {
        Screen.SetSize(1280, 720);
        var canvas = Ui.MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        // Width and height both give a ratio of 2/3 here (1280/1920 and 720/1080), so the result
        // does not depend on how the two are weighted.
        scaler.matchWidthOrHeight = 0.5f;
        var box = Ui.MakeRect(canvas, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 150), new Vector2(300, 150));
        _host.Step();

        Assert.Equal(2f / 3f, canvas.scaleFactor, 4);
        // The canvas measures itself in reference units, although the window is just 1280 × 720.
        Assert.Equal(new Vector2(1920, 1080), canvas.rectTransform.rect.size);
        // 300 canvas units at 2/3 scale are 200 pixels.
        AssertCorners(box, 200, 100, 400, 200);

        // The middle of the screen is the middle of the canvas whatever the scale.
        var centre = Ui.MakeRect(canvas, "Centre", Ui.Centre, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(10, 10));
        Screen.SetSize(1920, 1080);
        _host.Step();
        // World positions are pixels: at full size the scale is 1 and the middle lies at (960,
        // 540).
        Assert.Equal(new Vector3(960, 540, 0), centre.position);
    }

    /// <summary>
    /// The link works in both directions: a write to the transform shows up in anchoredPosition at
    /// once, before any frame, and the next frame does not undo it.
    /// </summary>
    [Fact]
    public void WritingTheTransformsLocalPositionMovesTheAnchoredPosition()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRect(canvas, "R", Vector2.Zero, Vector2.Zero, Ui.Centre, new Vector2(100, 100), new Vector2(20, 20));
        var start = rt.transform.localPosition;
        rt.transform.localPosition = start + new Vector3(0, 50, 0);
        Assert.Equal(new Vector2(100, 150), rt.anchoredPosition);
        _host.Step();
        AssertCorners(rt, 90, 140, 110, 160);
    }

    [Fact]
    public void PivotAndAnchorChangesKeepTheAnchoredPositionAndOffsetsRoundTrip()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRect(canvas, "R", Vector2.Zero, Vector2.Zero, Ui.Centre, new Vector2(100, 100), new Vector2(20, 20));
        // The anchored position now refers to the bottom left corner, so the rectangle moves by
        // half its size, from 90..110 to 100..120.
        rt.pivot = Vector2.Zero;
        Assert.Equal(new Vector2(100, 100), rt.anchoredPosition);
        AssertCorners(rt, 100, 100, 120, 120);

        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector2(100, 100), rt.anchoredPosition);
        // The same offset of 100 is now counted from the screen centre: 960 + 100 and 540 + 100.
        AssertCorners(rt, 1060, 640, 1080, 660);

        rt.offsetMin = new Vector2(0, 0);
        rt.offsetMax = new Vector2(50, 30);
        // With both anchors on one point, the size is simply offsetMax minus offsetMin.
        Assert.Equal(new Vector2(50, 30), rt.sizeDelta);
        AssertCorners(rt, 960, 540, 1010, 570);
    }

    /// <summary>
    /// The second argument of SetParent decides what is kept: true keeps the world position, false
    /// keeps the anchored position and lets the item move with its new parent.
    /// </summary>
    [Fact]
    public void ReparentingKeepsTheWorldPositionOrTheAnchoredPosition()
    {
        var canvas = Ui.MakeCanvas();
        var holderA = Ui.MakeRect(canvas, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var holderB = Ui.MakeRect(canvas, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 200));
        var item = Ui.MakeRect(holderA, "Item", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(5, 5));
        Assert.Equal(new Vector3(110, 110, 0), item.position);

        item.transform.SetParent(holderB.transform, true);
        Assert.Equal(new Vector3(110, 110, 0), item.position);

        item.transform.SetParent(holderA.transform, false);
        // The earlier move changed the offset in order to hold the world position, so it is reset
        // before the second case.
        item.anchoredPosition = new Vector2(10, 10);
        item.transform.SetParent(holderB.transform, false);
        Assert.Equal(new Vector2(10, 10), item.anchoredPosition);
        // Holder B starts at 500, and the kept offset of 10 is added to that.
        Assert.Equal(new Vector3(510, 510, 0), item.position);
    }

    [Fact]
    public void ScreenPointToLocalPointAndContainment()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRect(canvas, "R", Vector2.Zero, Vector2.Zero, Ui.Centre, new Vector2(400, 300), new Vector2(100, 60));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(420, 310), null, out var local));
        // Local points are relative to the pivot, here the centre at (400, 300).
        Assert.Equal(new Vector2(20, 10), local);
        // The rectangle covers x 350 to 450 and y 270 to 330, so these two points lie one pixel
        // inside and one pixel outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(449, 329)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(451, 300)));

        // A rotated rectangle: 90° about z swaps the axes.
        rt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // After the turn it reaches 50 up and 30 sideways. The point 45 above the centre was
        // outside before and is inside now; the one 45 to the right is the reverse.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(400, 345)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(445, 300)));
    }

    [Fact]
    public void InstantiatedRectsKeepTheirLayoutUnderANewParent()
    {
        var canvas = Ui.MakeCanvas();
        var template = Ui.MakeRect(canvas, "Row", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 30));
        var holder = Ui.MakeRect(canvas, "Holder", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(400, 400));
        var copy = EngineObject.Instantiate(template, holder.transform);
        Assert.Equal(new Vector2(20, -20), copy.anchoredPosition);
        Assert.Equal(new Vector2(100, 30), copy.sizeDelta);
        // The copy hangs from the holder's top left corner at (300, 700): 20 right and 20 down
        // puts its left edge at 320 and its top at 680.
        AssertCorners(copy, 320, 650, 420, 680);
    }

    [Fact]
    public void AnchoredRectBuildsNamedChildrenPlacedByTheirAnchorsThatFollowTheParentsSize()
    {
        var canvas = Ui.MakeCanvas();
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, new Vector2(100, -50), new Vector2(800, 400));
        // The last argument is added to the span between the anchors: 800 - 20 = 780 wide, and 0 +
        // 40 = 40 high because both anchors are on the top edge.
        var strip = AnchoredRect.Between(panel, "Strip", new Vector2(0, 1), Vector2.One, new Vector2(0, -20), new Vector2(-20, 40));
        var badge = AnchoredRect.At(panel, "Badge", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(40, 40));
        var cover = AnchoredRect.Fill(panel, "Cover");
        _host.Step();

        Assert.Same(panel.transform, cover.transform.parent);
        Assert.Equal("Cover", cover.gameObject.name);
        // The panel's centre sits 100 right and 50 down of the screen centre.
        Assert.Equal(new Rect(1060 - 400, 490 - 200, 800, 400), Bounds(panel));
        // A strip across the top, 10 in from each side, 40 high, centred 20 below the top edge.
        Assert.Equal(new Rect(660 + 10, 690 - 40, 780, 40), Bounds(strip));
        Assert.Equal(new Rect(1460 - 30 - 20, 290 + 30 - 20, 40, 40), Bounds(badge));
        Assert.Equal(Bounds(panel), Bounds(cover));

        panel.sizeDelta = new Vector2(600, 300);
        _host.Step();
        Assert.Equal(Bounds(panel), Bounds(cover));
        // The smaller panel ends at x = 1360 and starts at y = 340. The badge's centre keeps its
        // 30 pixel offset from that corner, and half its size of 20 is taken off to get the lower
        // left.
        Assert.Equal(new Rect(1060 + 300 - 30 - 20, 490 - 150 + 30 - 20, 40, 40), Bounds(badge));
    }

    /// <summary>
    /// Rounds to two decimals because the tests compare the whole Rect for equality, with no
    /// tolerance. Like AssertCorners, it is meant for rectangles that are not rotated.
    /// </summary>
    private static Rect Bounds(RectTransform rt)
    {
        var c = Ui.Corners(rt);
        static float R(float v) => MathF.Round(v, 2);
        return new Rect(R(c[0].X), R(c[0].Y), R(c[2].X - c[0].X), R(c[2].Y - c[0].Y));
    }
}
