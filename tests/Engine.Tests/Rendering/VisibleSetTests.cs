/*
 * Checks which renderers a camera collects and how they are split into an opaque and a blended
 * list. Each test places cubes around a camera that stands at the origin, looks along +z and has
 * its far plane at 100, then calls Collect and compares the names in the lists.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class VisibleSetTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Camera _cam;
    private readonly VisibleSet _set = new();

    public VisibleSetTests()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.farClipPlane = 100f;
    }

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Cube(string name, Vector3 at, Material? material = null)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, material);
        go.transform.position = at;
        return go.GetComponent<MeshRenderer>()!;
    }

    private List<string> Names(List<VisibleRenderer> list) => list.ConvertAll(v => v.Renderer.name);

    [Fact]
    public void Only_what_is_inside_the_view_on_a_drawn_layer_and_within_its_distance_is_kept()
    {
        Cube("ahead", new Vector3(0, 0, 10));
        Cube("behind", new Vector3(0, 0, -10));
        Cube("far", new Vector3(0, 0, 150));
        Cube("left", new Vector3(-50, 0, 10));
        Cube("edge", new Vector3(0, 0, 100.4f)); // its box still reaches inside the far plane
        var hidden = Cube("hidden layer", new Vector3(0, 0, 12));
        hidden.gameObject.layer = 5;
        var trees = Cube("tree far", new Vector3(0, 0, 60));
        trees.gameObject.layer = 8;
        Cube("off", new Vector3(0, 0, 8)).enabled = false;

        // Clears only bit 5, so the hidden cube's layer is the one left out.
        _cam.cullingMask = ~(1 << 5);
        // One entry per layer, indexed by layer number. With 50 for layer 8 the tree at 60 is
        // dropped; with 0, set further down, it is kept, as 60 is still within the far plane.
        _cam.layerCullDistances = new float[32];
        _cam.layerCullDistances[8] = 50f;
        _set.Collect(_cam);
        Assert.Equal(["ahead", "edge"], Names(_set.Opaque));

        _cam.layerCullDistances[8] = 0f;
        _set.Collect(_cam);
        Assert.Contains("tree far", Names(_set.Opaque));
    }

    [Fact]
    public void Blended_renderers_are_sorted_back_to_front_and_kept_apart()
    {
        var glass = new Material(Shader.Standard) { renderQueue = Material.TransparentQueue };
        Cube("near glass", new Vector3(0, 0, 5), glass);
        Cube("far glass", new Vector3(0, 0, 30), glass);
        Cube("mid glass", new Vector3(0, 0, 15), glass);
        var mixed = Cube("mixed", new Vector3(0, 0, 20));
        // One blended material is enough to move the whole renderer to the blended list, so this
        // cube is missing from the opaque one.
        mixed.sharedMaterials = [Primitives.DefaultMaterial, glass];
        Cube("solid", new Vector3(0, 0, 10));
        // An opaque material past the cube's one submesh is a layer over it, drawn blended.
        var layered = Cube("layered", new Vector3(0, 0, 25));
        layered.sharedMaterials = [Primitives.DefaultMaterial, new Material(Shader.Standard)];
        // Slot 1 lies past a single submesh and slot 0 does not; with zero submeshes, slot 3 is
        // not counted as a layer either.
        Assert.True(Renderer.IsLayerSlot(1, 1) && !Renderer.IsLayerSlot(0, 1) && !Renderer.IsLayerSlot(3, 0));

        _set.Collect(_cam);
        Assert.Equal(["solid"], Names(_set.Opaque));
        Assert.Equal(["far glass", "layered", "mixed", "mid glass", "near glass"], Names(_set.Blended));
    }
}
