/*
 * This test builds a panel with three children through the AnchoredRect helpers and checks the
 * screen rectangles that follow from anchors, offsets and sizes. It then resizes the panel and
 * expects the children to move with it after the next step.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class AnchoredRectTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>
    /// This fixes the screen centre at (960, 540), on which the expected numbers rest.
    /// </summary>
    public AnchoredRectTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BuildsNamedChildrenPlacedByTheirAnchorsAndFollowingTheParentsSize()
    {
        var canvas = Ui.MakeCanvas();
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, new Vector2(100, -50), new Vector2(800, 400));
        // The x anchors span the panel, so -20 is an inset: 800 − 20 = 780. The y anchors
        // coincide, so 40 is the height itself.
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
        // The anchor (1, 0) is the panel's lower right corner, (1460, 290), and the offset puts
        // the badge's centre at (1430, 320).
        Assert.Equal(new Rect(1460 - 30 - 20, 290 + 30 - 20, 40, 40), Bounds(badge));
        Assert.Equal(Bounds(panel), Bounds(cover));

        panel.sizeDelta = new Vector2(600, 300);
        _host.Step();
        Assert.Equal(Bounds(panel), Bounds(cover));
        // The panel's centre stays at (1060, 490), so its lower right corner is now (1360, 340)
        // and the badge keeps its distance from it.
        Assert.Equal(new Rect(1060 + 300 - 30 - 20, 490 - 150 + 30 - 20, 40, 40), Bounds(badge));
    }

    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right. Rounding to two decimals lets the
    /// rectangles be compared for equality.
    /// </summary>
    private static Rect Bounds(RectTransform rt)
    {
        var c = Ui.Corners(rt);
        static float R(float v) => MathF.Round(v, 2);
        return new Rect(R(c[0].X), R(c[0].Y), R(c[2].X - c[0].X), R(c[2].Y - c[0].Y));
    }
}
