/*
 * Checks the geometry and texture coordinates of the mesh that Image.GetMesh returns for linear
 * and radial fills, sliced borders, preserved aspect and sprite regions. MakeImage supplies an
 * image on a new canvas, the test sets its properties, and Bounds or the vertex list is compared
 * with numbers worked out by hand. No frame is stepped, because GetMesh reflects the properties as
 * they stand when it is called. Vertex positions are relative to the image's centre pivot, so a
 * 100 × 50 image spans -50..50 by -25..25.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class ImageGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public ImageGeometryTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position on the canvas has no influence on the expected numbers, since the mesh is in
    /// local coordinates; just the size matters.
    /// </summary>
    private Image MakeImage(Vector2 size)
    {
        var canvas = Ui.MakeCanvas();
        return Ui.MakeImageAt(canvas, "Img", new Vector2(500, 500), size);
    }

    /// <summary>
    /// Starts from inverted extremes so that the first vertex replaces both. A mesh without
    /// vertices would come back with min above max.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(UiMesh mesh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return (min, max);
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the right or top. For example, a vertical fill of
    /// 0.2 from the top of a 50 high image covers 10 units, from y = 15 to 25.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -25f, -25f, 25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, -25f, 50f, 25f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, -25f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.2f, -50f, 15f, 50f, 25f)]
    public void LinearFillsCoverTheShareFromTheOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = MakeImage(new Vector2(100, 50));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var mesh = img.GetMesh();
        var (min, max) = Bounds(mesh);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
        // Texture coordinates follow the geometry: the left edge of a right-origin fill samples u = 0.75.
        var uMin = mesh.Vertices.Min(v => v.Uv.X);
        Assert.Equal((x0 + 50f) / 100f, uMin, 4);
    }

    /// <summary>
    /// The 0.125 case fixes how the sweep treats a rectangle that is not square. An eighth of 80 ×
    /// 40 is 400, the triangle from the centre to a corner with legs 40 and 20. A true 45° ray
    /// would miss the corner and enclose a different area.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    public void RadialFillCoversItsShareOfTheArea(float amount, float share)
    {
        var img = MakeImage(new Vector2(80, 40));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = amount;
        Assert.Equal(share * 80 * 40, img.GetMesh().Area(), 1);
    }

    /// <summary>
    /// sx and sy are the signs of x and y in the expected quadrant.
    /// </summary>
    [Theory]
    [InlineData(0, true, -1, -1)]  // from the bottom, clockwise: the lower-left quarter
    [InlineData(0, false, 1, -1)]  // from the bottom, counter-clockwise: the lower-right quarter
    [InlineData(2, true, 1, 1)]    // from the top, clockwise: the upper-right quarter
    [InlineData(1, true, 1, -1)]   // from the right, clockwise: the lower-right quarter
    [InlineData(3, false, -1, -1)] // from the left, counter-clockwise: the lower-left quarter
    public void RadialQuarterLiesInTheQuadrantAfterTheOrigin(int origin, bool clockwise, int sx, int sy)
    {
        var img = MakeImage(new Vector2(100, 100));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;
        var mesh = img.GetMesh();
        Assert.All(mesh.Vertices, v =>
        {
            // Multiplying by the sign lets one comparison serve both sides. The small tolerance
            // admits vertices that lie on the axes.
            Assert.True(v.Position.X * sx >= -1e-3f, $"x {v.Position.X}");
            Assert.True(v.Position.Y * sy >= -1e-3f, $"y {v.Position.Y}");
        });
        // A quarter of 100 × 100. Without this check an empty mesh would pass, as there would be
        // no vertex to fail the test above.
        Assert.Equal(2500f, mesh.Area(), 1);
    }

    /// <summary>
    /// Nine patches of four vertices each, with borders of 16 at left and right and 8 at bottom and
    /// top.
    /// </summary>
    [Fact]
    public void SlicedKeepsCornerSizesAndShrinksBordersThatDoNotFit()
    {
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 8, 16, 8));
        var img = MakeImage(new Vector2(200, 100));
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        var mesh = img.GetMesh();
        Assert.Equal(9 * 4, mesh.Vertices.Count);
        // Neighbouring patches share their edges, so Distinct leaves the four column edges. It
        // compares floats exactly, which means that shared edges must come out identical.
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        var us = mesh.Vertices.Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -100f, -84f, 84f, 100f }, xs);
        // A 16 pixel border of a 64 pixel texture ends at u = 0.25, however wide the image is
        // drawn.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        img.fillCenter = false;
        Assert.Equal(8 * 4, img.GetMesh().Vertices.Count);

        // 20 wide with 32 of borders: both shrink to 10.
        img.rectTransform.sizeDelta = new Vector2(20, 100);
        xs = img.GetMesh().Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The two inner edges meet at 0, which leaves three distinct values instead of four.
        Assert.Equal(new[] { -10f, 0f, 10f }, xs);
    }

    /// <summary>
    /// The 2:1 sprite is limited by the width of the square: 100 wide gives 50 high, centred as y
    /// from -25 to 25.
    /// </summary>
    [Fact]
    public void PreserveAspectFitsTheSpriteAroundThePivot()
    {
        var sprite = Sprite.Create(new Texture2D(100, 50));
        var img = MakeImage(new Vector2(100, 100));
        img.sprite = sprite;
        img.preserveAspect = true;
        var (min, max) = Bounds(img.GetMesh());
        Assert.Equal(new Vector2(-50, -25), min);
        Assert.Equal(new Vector2(50, 25), max);
    }

    /// <summary>
    /// The region starts at (50, 50) and is 100 × 50 in a 200 × 100 texture, so u runs from 50/200
    /// to 150/200 and v from 50/100 to 100/100.
    /// </summary>
    [Fact]
    public void SpriteRegionGivesTheTextureCoordinates()
    {
        var sprite = Sprite.Create(new Texture2D(200, 100), new Rect(50, 50, 100, 50), new Vector2(0.5f, 0.5f));
        var img = MakeImage(new Vector2(10, 10));
        img.sprite = sprite;
        var uvs = img.GetMesh().Vertices.Select(v => v.Uv).ToArray();
        // Vector2.Min works per component, so this is the lower corner of the region even if no
        // single vertex held both minima. Aggregate without a seed throws on an empty mesh.
        Assert.Equal(new Vector2(0.25f, 0.5f), uvs.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(0.75f, 1f), uvs.Aggregate(Vector2.Max));
    }
}
