/*
 * Tests what renderers draw and who owns the data behind it, along with reflection probes, global
 * environment settings and sprites. Materials and meshes are shared until the material or mesh
 * property is first read, which swaps in a private copy; several tests pin down that moment.
 * Render settings, the light list and the renderer list are static, so each test needs its own
 * host. Stepping the host advances a frame, and the probe and destruction tests check their
 * results after such a step.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class RendererTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Materials_become_own_copies_on_first_access_and_leave_the_shared_ones_alone()
    {
        var shared = new Material(Shader.Standard) { name = "Bark" };
        var a = Primitives.Create(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;

        // This first read makes the copy and puts it in the renderer's slot, which is why
        // sharedMaterial returns the same object afterwards.
        var own = a.material!;
        own.color = Color.red;
        Assert.Equal("Bark (Instance)", own.name);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Replacing_one_shared_slot_keeps_the_others()
    {
        var r = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        Material m0 = new(Shader.Standard), m1 = new(Shader.Standard), m2 = new(Shader.Standard);
        r.sharedMaterials = [m0, m1];
        // The getter returns a separate array, so changing an element has no effect on the
        // renderer until the array is assigned back.
        var slots = r.sharedMaterials;
        slots[1] = m2;
        Assert.Same(m1, r.sharedMaterials[1]);
        r.sharedMaterials = slots;
        Assert.Equal([m0, m2], r.sharedMaterials);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_in_loaded_scenes_draw()
    {
        var live = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        // The template has a mesh and an enabled renderer but is not part of a loaded scene, which
        // is enough to keep it from drawing.
        var template = SceneManager.BuildTemplate("t", root =>
        {
            root.AddComponent<MeshFilter>().sharedMesh = Primitives.SharedMesh(PrimitiveType.Cube);
            root.AddComponent<MeshRenderer>();
        });
        Assert.True(live.ShouldDraw);
        Assert.False(template.GetComponent<MeshRenderer>()!.ShouldDraw);
        Assert.Contains(live, Renderer.All);

        live.enabled = false;
        Assert.False(live.ShouldDraw);
        live.enabled = true;
        // The renderer itself is enabled again by now, so the inactive object is what stops the
        // drawing.
        live.gameObject.SetActive(false);
        Assert.False(live.ShouldDraw);

        EngineObject.Destroy(live.gameObject);
        _host.Step();
        Assert.DoesNotContain(live, Renderer.All);
    }

    [Fact]
    public void World_bounds_follow_the_transform_and_the_mesh()
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        var b = go.GetComponent<MeshRenderer>()!.bounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.center) < 1e-5f);
        // The quarter turn about Y lays the doubled x side along z, so a size of (2, 1, 1) becomes
        // (1, 1, 2) in world axes.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.size) < 1e-5f);
    }

    [Fact]
    public void Clones_share_materials_and_keep_their_overrides()
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        var r = go.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_AxeSharpness", 0.5f);
        r.SetPropertyBlock(block);
        // Changing the block after handing it over must not reach the renderer, which took its own
        // copy of the values. The clone therefore reads 0.5, not 0.9.
        block.SetFloat("_AxeSharpness", 0.9f);

        var clone = EngineObject.Instantiate(go);
        var cr = clone.GetComponent<MeshRenderer>()!;
        var read = new MaterialPropertyBlock();
        cr.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_AxeSharpness"));
        Assert.Same(r.sharedMaterial, cr.sharedMaterial);
        Assert.Same(go.GetComponent<MeshFilter>()!.sharedMesh, clone.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void Filter_mesh_copies_the_shared_mesh_once()
    {
        var f = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        var shared = f.sharedMesh!;
        // First access copies the mesh and stores the copy in the filter, so later reads of mesh
        // and sharedMesh both return it.
        var own = f.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        Assert.Same(own, f.sharedMesh);
        own.EditVertices()[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
    }
}

public class EnvironmentTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Probe_captures_finish_from_the_next_frame()
    {
        var probe = new GameObject("probe").AddComponent<ReflectionProbe>();
        _host.Step();
        var id = probe.RenderProbe();
        Assert.False(probe.IsFinishedRendering(id));
        // An id not yet handed out, and zero, both report unfinished instead of throwing.
        Assert.False(probe.IsFinishedRendering(id + 1));
        Assert.False(probe.IsFinishedRendering(0));
        _host.Step();
        Assert.True(probe.IsFinishedRendering(id));

        // Two asked in one frame, then one more a frame later: each finishes a frame after its own request.
        var second = probe.RenderProbe();
        var third = probe.RenderProbe();
        Assert.False(probe.IsFinishedRendering(second));
        Assert.False(probe.IsFinishedRendering(third));
        Assert.True(probe.IsFinishedRendering(id));
        _host.Step();
        // Requested after the step that completes the second and third captures, so it must wait
        // for a step of its own.
        var fourth = probe.RenderProbe();
        Assert.True(probe.IsFinishedRendering(second));
        Assert.True(probe.IsFinishedRendering(third));
        Assert.False(probe.IsFinishedRendering(fourth));
        _host.Step();
        Assert.True(probe.IsFinishedRendering(fourth));
    }

    [Fact]
    public void Environment_and_lights_reset_with_the_engine()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.red;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        _host.Step();
        Assert.Contains(sun, Light.ActiveLights);
        // Deactivating takes the light off the active list at once, without a step.
        sun.gameObject.SetActive(false);
        Assert.DoesNotContain(sun, Light.ActiveLights);

        // Constructing another host resets the static settings and empties the light list,
        // although the first host still exists.
        using var next = new HeadlessHost();
        Assert.False(RenderSettings.fog);
        Assert.NotEqual(Color.red, RenderSettings.fogColor);
        Assert.Empty(Light.ActiveLights);
    }
}

public class SpriteRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_sprite_draws_as_a_blended_quad_sized_by_pixels_per_unit_around_its_pivot()
    {
        var tex = new Texture2D(200, 100);
        // The rect is 100 pixels wide and high, so 50 pixels per unit gives a 2 by 2 quad. The
        // pivot at the middle of the bottom edge puts x from -1 to 1 and y from 0 to 2. The rect
        // starts at pixel 100 of 200, so u runs from 0.5 to 1.
        var sprite = Sprite.Create(tex, new Rect(100, 0, 100, 100), new System.Numerics.Vector2(0.5f, 0f), pixelsPerUnit: 50f);
        var go = new GameObject("marker");
        go.transform.position = new System.Numerics.Vector3(0, 0, 5);
        var sr = go.AddComponent<SpriteRenderer>();
        // Without a sprite there is no mesh to draw.
        Assert.Null(sr.DrawnMesh);
        sr.sprite = sprite;
        sr.color = new Color(1, 0, 0, 0.5f);

        Assert.True(sr.sharedMaterial!.IsTransparent);
        Assert.Equal(CullMode.Off, sr.sharedMaterial.cullMode);
        var b = sr.bounds;
        Assert.Equal(new System.Numerics.Vector3(-1, 0, 5), b.min);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 5), b.max);
        var uv = sr.DrawnMesh!.uv;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), uv[0]);
        Assert.Equal(new System.Numerics.Vector2(1, 1), uv[2]);
        sr.flipX = true;
        // Flipping swaps the u values and leaves v alone: the first corner goes from 0.5 to 1.
        Assert.Equal(new System.Numerics.Vector2(1, 0), sr.DrawnMesh!.uv[0]);

        // The tint is read from the renderer's property block under "_Color", which is where
        // setting the sprite's colour put it.
        var block = new MaterialPropertyBlock();
        sr.GetPropertyBlock(block);
        Assert.Equal(new Color(1, 0, 0, 0.5f), block.GetColor("_Color"));

        var cam = new GameObject("cam").AddComponent<Camera>();
        var set = new VisibleSet();
        set.Collect(cam);
        // The sprite must land in the blended list, matching its transparent material; the check
        // compares by reference to find this very renderer.
        Assert.Contains(set.Blended, v => ReferenceEquals(v.Renderer, sr));
    }
}
