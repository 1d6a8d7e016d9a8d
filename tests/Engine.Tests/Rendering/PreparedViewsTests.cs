/*
 * Tests the reuse of a visibility result collected ahead of drawing. Prepare records what a camera
 * sees, and For returns that record while the frame and the camera's view are unchanged; otherwise
 * it collects again. The tests tell the two apart by adding cubes after Prepare: a reused view
 * lacks them, a new one can show them.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class PreparedViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Camera _cam;
    private readonly PreparedViews _views = new();

    public PreparedViewsTests()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.farClipPlane = 100f;
    }

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Cube(string name, Vector3 at)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name);
        go.transform.position = at;
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Goes through For, so each call makes the reuse decision anew.
    /// </summary>
    private List<string> Seen(Camera cam) => _views.For(cam).Opaque.ConvertAll(v => v.Renderer.name);

    [Fact]
    public void The_prepared_view_serves_its_own_frame_while_the_camera_looks_the_same_way()
    {
        Cube("ahead", new Vector3(0, 0, 10));
        _views.Prepare(_cam);
        var late = Cube("late", new Vector3(0, 0, 12));

        // Unchanged camera, same frame: what was seen at the preparation (the drawing follows it directly).
        Assert.Equal(["ahead"], Seen(_cam));

        // Each change makes the drawing look again: it gets what the camera sees now, not the prepared view.
        var cases = new (string What, Action Change, Action Undo)[]
        {
            ("turned", () => _cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), () => _cam.transform.rotation = Quaternion.Identity),
            ("moved", () => _cam.transform.position = new Vector3(0, 0, 1), () => _cam.transform.position = Vector3.Zero),
            ("zoomed", () => _cam.fieldOfView = 30f, () => _cam.fieldOfView = 60f),
            ("layers", () => _cam.cullingMask = ~(1 << 3), () => _cam.cullingMask = -1),
        };
        var z = 20f;
        foreach (var (what, change, undo) in cases)
        {
            _views.Prepare(_cam);
            var prepared = Seen(_cam);
            // Added after Prepare so that a stale list differs from a new one even if the camera
            // change hides nothing. Stepping z from 20 keeps these cubes apart along the view
            // axis.
            Cube(what, new Vector3(0, 0, z++));
            change();
            // A separate set collected now gives the expected list, independent of the cached one.
            var now = new VisibleSet();
            now.Collect(_cam);
            Assert.Equal(now.Opaque.ConvertAll(v => v.Renderer.name), Seen(_cam));
            Assert.NotEqual(prepared, Seen(_cam));
            // Restores the camera so the next case prepares from the same starting view.
            undo();
        }

        Assert.Contains("late", Seen(_cam));
    }

    [Fact]
    public void A_view_from_an_earlier_frame_or_of_another_camera_is_never_used()
    {
        Cube("ahead", new Vector3(0, 0, 10));
        _views.Prepare(_cam);
        // The camera stays untouched, so the frame change alone must make the prepared view
        // unusable.
        _host.Step();
        Cube("new", new Vector3(0, 0, 12));
        Assert.Equal(["ahead", "new"], Seen(_cam));

        var other = new GameObject("other").AddComponent<Camera>();
        other.farClipPlane = 100f;
        Assert.Equal(["ahead", "new"], Seen(other));

        EngineObject.Destroy(other.gameObject);
        // The step lets the destruction take effect before ForgetDestroyed looks for dead cameras.
        _host.Step();
        _views.ForgetDestroyed();
        _views.Prepare(_cam);
        Assert.Equal(["ahead", "new"], Seen(_cam));
    }
}
