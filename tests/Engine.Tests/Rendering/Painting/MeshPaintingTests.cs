using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering.Painting;

/// <summary>The spherical brush on a paintable mesh and texture: a reveal of the source that covers exactly the brush's disc.</summary>
public sealed class MeshPaintingTests : IDisposable
{
    private const int Size = 512;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A 1 m plane (UV 0..1 over it) with a base material and a layer material at index 1, both parts and a brush.</summary>
    private static (GameObject Go, PaintableMesh Mesh, PaintableTexture Texture, PaintSphere Brush) Plane(Texture2D? source)
    {
        var go = new GameObject("board");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Plane(1f, 1);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = [new Material(Shader.Standard) { name = "base" }, new Material(Shader.Standard) { name = "reveal" }];
        var mesh = go.AddComponent<PaintableMesh>();
        var texture = go.AddComponent<PaintableTexture>();
        texture.materialIndex = 1;
        texture.sourceTexture = source;
        texture.color = new Color(1f, 1f, 1f, 0f);
        var brush = new GameObject("brush").AddComponent<PaintSphere>();
        brush.blendMode = PaintBlendMode.RestoreSource;
        brush.color = Color.white;
        Assert.True(mesh.Activate());
        Assert.True(texture.Activate());
        brush.SetTargets(mesh, texture);
        return (go, mesh, texture, brush);
    }

    /// <summary>A pattern that differs texel by texel, half transparent (so "full alpha" is the brush's, not the source's).</summary>
    private static Texture2D Pattern(int size)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                pixels[y * size + x] = new Color32((byte)(x * 7), (byte)(y * 3), (byte)(x ^ y), 128);
            }
        }

        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Where texel (x, y) lies on the 1 m plane, in its object space.</summary>
    private static Vector3 TexelPoint(int x, int y) => new((x + 0.5f) / Size - 0.5f, 0f, (y + 0.5f) / Size - 0.5f);

    [Fact]
    public void The_paint_texture_starts_as_the_transparent_source_and_one_hit_reveals_exactly_the_brush_disc_on_a_moved_turned_scaled_piece()
    {
        var source = Pattern(Size);
        var (go, _, texture, brush) = Plane(source);
        Assert.Same(texture.Texture, go.GetComponent<MeshRenderer>()!.sharedMaterials[1]!.mainTexture);
        Assert.Equal((Size, Size), (texture.Texture!.width, texture.Texture.height));
        var src = source.PixelSpan.ToArray();
        var start = texture.Texture.PixelSpan.ToArray();
        for (var i = 0; i < start.Length; i++)
        {
            Assert.Equal(new Color32(src[i].r, src[i].g, src[i].b, 0), start[i]);
        }

        // The brush uses the object's matrix at paint time: move, turn and scale the piece after activation.
        go.transform.position = new Vector3(3f, 1f, 2f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3f);
        go.transform.localScale = new Vector3(2f);
        brush.radius = 0.3f;
        var matrix = go.transform.localToWorldMatrix;
        var hit = Vector3.Transform(new Vector3(0.1f, 0f, -0.2f), matrix);
        var version = texture.Texture.Version;
        Assert.True(brush.HandleHitPoint(hit, 0, 1f, 7));
        Assert.Equal(1, texture.PendingCount);
        _host.Step(); // painted after the frame's updates
        Assert.Equal(0, texture.PendingCount);
        Assert.NotEqual(version, texture.Texture.Version);

        var painted = texture.Texture.PixelSpan;
        var inside = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = y * Size + x;
                var distance = Vector3.Distance(Vector3.Transform(TexelPoint(x, y), matrix), hit);
                if (MathF.Abs(distance - brush.radius) < 1e-3f)
                {
                    continue; // on the rim, rounding decides
                }

                var revealed = distance < brush.radius;
                inside += revealed ? 1 : 0;
                Assert.Equal(new Color32(src[i].r, src[i].g, src[i].b, revealed ? (byte)255 : (byte)0), painted[i]);
            }
        }

        // A disc of 0.15 m on a 1 m plane at 512²: π·0.15²·512² texels.
        Assert.InRange(inside, 18_000, 18_600);
    }

    [Fact]
    public void Hits_of_a_frame_paint_in_priority_then_seed_order_and_pressure_scales_a_stroke()
    {
        var (go, _, texture, brush) = Plane(null);
        brush.blendMode = PaintBlendMode.Normal;
        brush.radius = 0.1f;
        var centre = go.transform.position;

        brush.color = Color.red;
        brush.HandleHitPoint(centre, priority: 5, pressure: 1f, seed: 1);
        brush.color = Color.blue;
        brush.HandleHitPoint(centre, priority: 1, pressure: 1f, seed: 9);
        brush.color = Color.green;
        brush.HandleHitPoint(centre + new Vector3(0.3f, 0f, 0f), priority: 0, pressure: 1f, seed: 2);
        brush.color = Color.black;
        brush.HandleHitPoint(centre + new Vector3(0.3f, 0f, 0f), priority: 0, pressure: 1f, seed: 1);
        texture.ApplyPending();
        var pixels = texture.Texture!.PixelSpan;
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[256 * Size + 256]); // the higher priority lands last
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[256 * Size + 256 + 153]); // equal priority: the higher seed last

        // Half pressure moves a texel half way; a stroke with no targets paints nothing.
        brush.color = Color.white;
        brush.HandleHitPoint(centre - new Vector3(0.3f, 0f, 0f), 0, 0.5f, 0);
        texture.ApplyPending();
        Assert.Equal(new Color32(255, 255, 255, 128), texture.Texture.PixelSpan[256 * Size + 256 - 153]);
        brush.ClearTargets();
        Assert.False(brush.HandleHitPoint(centre, 0, 1f, 0));
    }

    [Fact]
    public void The_texel_map_holds_the_surface_point_under_each_covered_texel_and_only_a_rim_past_the_triangles()
    {
        // One triangle over the lower left half of UV space, at a height of 2.
        var mesh = new Mesh("half");
        mesh.SetVertices([new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f), new Vector3(0f, 2f, 4f)]);
        mesh.SetUVs([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)]);
        mesh.SetTriangles([0, 2, 1], 0);
        var map = TexelSurfaceMap.For(mesh, 0, 64, 64);
        Assert.Same(map, TexelSurfaceMap.For(mesh, 0, 64, 64));

        Assert.True(map.TryGetPosition(10, 20, out var p));
        Assert.Equal(new Vector3(10.5f / 16f, 2f, 20.5f / 16f), p);
        Assert.True(map.TryGetPosition(33, 32, out _)); // within the rim past the long edge
        Assert.False(map.TryGetPosition(40, 40, out _));
        Assert.False(map.TryGetPosition(-1, 0, out _));
        Assert.InRange(map.CoveredCount, 64 * 65 / 2, 64 * 65 / 2 + 4 * 64); // the triangle and a rim of two texels along its long edge

        // A changed mesh is baked again.
        mesh.SetVertices([new Vector3(0f, 5f, 0f), new Vector3(4f, 5f, 0f), new Vector3(0f, 5f, 4f)]);
        var again = TexelSurfaceMap.For(mesh, 0, 64, 64);
        Assert.NotSame(map, again);
        Assert.True(again.TryGetPosition(10, 20, out p));
        Assert.Equal(5f, p.Y);

        // Without UVs nothing is covered, and the mesh part refuses to start.
        var bare = new Mesh("bare");
        bare.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        bare.SetTriangles([0, 1, 2], 0);
        Assert.Equal(0, TexelSurfaceMap.For(bare, 0, 16, 16).CoveredCount);
        var go = new GameObject("bare");
        go.AddComponent<MeshFilter>().sharedMesh = bare;
        go.AddComponent<MeshRenderer>();
        Assert.False(go.AddComponent<PaintableMesh>().Activate());
    }

    [Fact]
    public void A_texture_names_the_rectangle_changed_since_the_renderer_took_it_and_a_whole_apply_asks_for_all()
    {
        var t = new Texture2D(64, 32);
        Assert.False(t.TakeChangedRegion(t.Version, out _, out _, out var w, out var h));
        Assert.Equal((64, 32), (w, h));
        var taken = t.Version;
        t.ApplyRegion(10, 4, 5, 5);
        t.ApplyRegion(30, 2, 40, 3); // clamped at the right edge
        Assert.True(t.TakeChangedRegion(taken, out var x, out var y, out w, out h));
        Assert.Equal((10, 2, 54, 7), (x, y, w, h));

        taken = t.Version;
        t.ApplyRegion(1, 1, 1, 1);
        t.Apply();
        Assert.False(t.TakeChangedRegion(taken, out _, out _, out _, out _));
        taken = t.Version;
        t.ApplyRegion(1, 1, 1, 1);
        Assert.False(t.TakeChangedRegion(taken - 5, out _, out _, out _, out _)); // the renderer's copy is older than the record
    }
}
