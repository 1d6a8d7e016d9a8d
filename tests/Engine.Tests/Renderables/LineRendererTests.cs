/*
 * Checks the geometry that LineRenderer builds and how it treats its list of points. BuildStrip is
 * given the eye position and fills a vertex list with two vertices per point, returning the count.
 * The other tests cover short lines, bad indices, local space, bounds and copying.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Renderables;

public class LineRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_strip_faces_the_camera_with_width_and_colour_blended_along_the_line()
    {
        var line = new GameObject("cursor").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.black;
        line.endColor = Color.white;
        var verts = new List<LineVertex>();

        // Three points give 3 × 2 = 6 vertices, and point i owns vertices 2i and 2i + 1.
        Assert.Equal(6, line.BuildStrip(new Vector3(0f, 0f, -10f), verts));

        Assert.Equal(6, verts.Count);
        Assert.Equal(0.2f, Vector3.Distance(verts[0].position, verts[1].position), 4);
        // The middle point is halfway along, so its width is (0.2 + 0.6) / 2 = 0.4.
        Assert.Equal(0.4f, Vector3.Distance(verts[2].position, verts[3].position), 4);
        Assert.Equal(0.6f, Vector3.Distance(verts[4].position, verts[5].position), 4);
        Assert.Equal(0f, verts[0].position.Z, 4); // the ribbon opens up and down, facing the camera
        Assert.Equal((0f, 0.5f, 1f), (verts[0].uv.X, verts[2].uv.X, verts[4].uv.X));
        Assert.Equal((0, 255), (verts[0].color.r, verts[5].color.r));
    }

    [Fact]
    public void Fewer_than_two_points_draw_nothing_and_bad_indices_are_reported()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // A new line can already draw, so the false below comes from cutting the count to 1.
        Assert.True(line.CanDraw);
        line.positionCount = 1;
        var verts = new List<LineVertex>();

        Assert.False(line.CanDraw);
        Assert.Equal(0, line.BuildStrip(Vector3.Zero, verts));
        // With one point only index 0 is valid; a bad index logs one error and does not throw.
        line.SetPosition(3, Vector3.One);
        Assert.Single(_host.Log, l => l.Type == LogType.Error);
        line.positionCount = 3;
        // Points added by raising the count start at zero.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }

    [Fact]
    public void Local_points_follow_the_object_and_the_bounds_cover_the_width()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, 2f)]);
        line.transform.position = new Vector3(5f, 0f, 0f);

        Assert.Equal(new Vector3(5f, 0f, 2f), line.WorldPosition(1));
        var b = line.bounds;
        Assert.Equal(new Vector3(5f, 0f, 1f), b.center);
        // The points span (0, 0, 2), and half a metre of padding on every side makes that (1, 1,
        // 3).
        Assert.Equal(new Vector3(1f, 1f, 3f), b.size);
    }

    [Fact]
    public void A_copied_line_has_its_own_points()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        var copy = EngineObject.Instantiate(line.gameObject).GetComponent<LineRenderer>()!;

        copy.SetPosition(1, new Vector3(9f, 9f, 9f));

        // Shared point storage would make the write to the copy show up here.
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(2, copy.positionCount);
    }
}
