/*
 * Exercises a batcher that merges resting objects into one world-space mesh, checking when objects
 * join a batch, leave it or stay out. Box creates an object and adds its renderer to _all; Frames
 * plays the renderer's part by passing the drawable entries of that list to Observe and then the
 * batches it answered to Prepare. The frame number in _frame runs on across calls, so settling
 * time adds up within a test. The last test compares materials directly, without the batcher.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public sealed class StaticBatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly StaticBatcher _batcher = new();
    private readonly Material _wood = new(Shader.Standard) { name = "Wood" };
    /// <summary>
    /// The objects the renderer sees. Taking one out of this list keeps it alive but stops it from
    /// being observed, which is how a test puts it out of view.
    /// </summary>
    private readonly List<MeshRenderer> _all = new();
    private int _frame;

    public void Dispose() => _host.Dispose();

    /// <summary>A box with a mesh of its own (as the world's builders make them) at <paramref name="at"/>.</summary>
    private MeshRenderer Box(string name, Vector3 at, Material? material = null, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        // Without a mesh argument each box gets a fresh cube, because boxes that share one mesh
        // are expected to stay unmerged.
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? PrimitiveMeshes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? _wood;
        _all.Add(r);
        return r;
    }

    /// <summary>Runs frames as the renderer does: every drawable box is seen; answers what the last frame drew merged.</summary>
    private Dictionary<MeshRenderer, StaticBatch?> Frames(int count)
    {
        var result = new Dictionary<MeshRenderer, StaticBatch?>();
        for (var f = 0; f < count; f++)
        {
            _frame++;
            // Cleared per frame, so the answer covers only the last one. A renderer skipped in
            // that frame is missing as a key, while one that drew on its own is present with null.
            result.Clear();
            var drawn = new List<StaticBatch>();
            foreach (var r in _all)
            {
                if (!EngineObject.Alive(r) || !r.ShouldDraw)
                {
                    continue;
                }

                var batch = _batcher.Observe(r, r.DrawnMesh!, r.transform.localToWorldMatrix, _frame);
                result[r] = batch;
                if (batch is not null && !drawn.Contains(batch))
                {
                    drawn.Add(batch);
                }
            }

            _batcher.Prepare(drawn, _frame);
        }

        return result;
    }

    [Fact]
    public void Objects_that_stand_still_are_merged_in_world_space_after_they_settle()
    {
        var a = Box("a", new Vector3(1, 0, 1));
        var b = Box("b", new Vector3(4, 2, 1));
        var c = Box("c", new Vector3(1, 0, 6));
        // Centred at (1, 0, 6) and doubled, this cube spans 0 to 2 in x, -1 to 1 in y and 5 to 7
        // in z, which gives the batch its lowest x and y and its highest z.
        c.transform.localScale = new Vector3(2f);

        var early = Frames(StaticBatcher.SettleFrames);
        Assert.All(early.Values, Assert.Null);

        var drawn = Frames(2);
        var batch = Assert.Single(drawn.Values.Distinct());
        Assert.NotNull(batch);
        Assert.Equal(3, batch.Count);
        var mesh = batch.Mesh!;
        // A cube has 24 vertices, four for each of its six faces, and 36 triangle indices, so
        // three cubes give 72 and 108.
        Assert.Equal(3 * 24, mesh.vertexCount);
        Assert.Equal(3 * 36, mesh.GetTriangleSpan(0).Length);
        // Each box's corners land where the box stands: the merged mesh is drawn without a model matrix.
        Assert.Equal(new Vector3(0f, -1f, 0.5f), batch.Bounds.min);
        Assert.Equal(new Vector3(4.5f, 2.5f, 7f), batch.Bounds.max);
        Assert.Contains(new Vector3(2f, 1f, 7f), mesh.VertexSpan.ToArray());
        // The doubled box would give normals of length 2 if its matrix were applied to them
        // without normalising.
        Assert.All(mesh.NormalSpan.ToArray(), n => Assert.Equal(1f, n.Length(), 4));
    }

    [Fact]
    public void A_member_that_moves_draws_on_its_own_and_rejoins_once_it_stands_still_again()
    {
        var a = Box("a", new Vector3(1, 0, 1));
        Box("b", new Vector3(4, 0, 1));
        Box("c", new Vector3(7, 0, 1));
        var batch = Frames(StaticBatcher.SettleFrames + 2)[a]!;
        Assert.Equal(3, batch.Count);

        a.transform.position = new Vector3(1, 3, 1);
        // One frame at the new position is enough to drop the member: the batch object stays, but
        // its mesh is down to the 48 vertices of the two others.
        var moved = Frames(1);
        Assert.Null(moved[a]);
        Assert.Equal(2, batch.Count);
        Assert.Equal(2 * 24, batch.Mesh!.vertexCount);
        // The corner is a's new centre (1, 3, 1) plus half a cube on each axis. It must stay out
        // of the mesh until a has settled again.
        Assert.DoesNotContain(new Vector3(1.5f, 3.5f, 1.5f), batch.Mesh.VertexSpan.ToArray());

        // Having moved once, it waits twice as long before it is merged again.
        Assert.Null(Frames(StaticBatcher.SettleFrames + 2)[a]);
        // With the frames before, this makes 2 * SettleFrames + 2 since the frame of the move. The
        // renderer then returns to the same batch object, with its new position in the mesh.
        var settled = Frames(StaticBatcher.SettleFrames);
        Assert.Same(batch, settled[a]);
        Assert.Equal(3, batch.Count);
        Assert.Contains(new Vector3(1.5f, 3.5f, 1.5f), batch.Mesh!.VertexSpan.ToArray());
    }

    /// <summary>
    /// Each text selects a case of the switch below by exact match. A text without a case would
    /// change nothing, and the check for a count of 2 would fail.
    /// </summary>
    public static TheoryData<string> Departures => new()
    {
        "destroyed", "hidden", "moved out of view", "disabled", "new mesh", "other material", "its material's colour", "per-object colour",
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_member_that_goes_away_or_changes_leaves_its_batch_even_when_it_is_out_of_view(string how)
    {
        var b = Box("b", new Vector3(4, 0, 1));
        Box("c", new Vector3(7, 0, 1));
        // The colour case needs a material that belongs to a alone, or the change would reach the
        // other two boxes as well. The copy has the same values, so all three still start in one
        // batch.
        var a = Box("a", new Vector3(1, 0, 1), how == "its material's colour" ? new Material(_wood) { name = "Copy" } : null);
        var batch = Frames(StaticBatcher.SettleFrames + 2)[b]!;
        Assert.Equal(3, batch.Count);

        // The renderer no longer sees "a" (out of view or gone); the batch is drawn for the others.
        _all.Remove(a);
        switch (how)
        {
            case "destroyed": EngineObject.DestroyImmediate(a.gameObject); break;
            case "hidden": a.gameObject.SetActive(false); break;
            case "moved out of view": a.transform.position = new Vector3(1, 0, -50); break;
            case "disabled": a.enabled = false; break;
            case "new mesh": a.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Cube(new Vector3(2f)); break;
            case "other material": a.sharedMaterial = new Material(Shader.Standard) { name = "Paint", color = new Color(0f, 0f, 1f, 1f) }; break;
            case "its material's colour": a.sharedMaterial!.color = new Color(0f, 1f, 0f, 1f); break;
            case "per-object colour":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
                a.SetPropertyBlock(block);
                break;
        }

        // Nothing observes a in this frame, so its change has to be noticed while the batch is
        // served for b and c.
        Frames(1);
        Assert.Equal(2, batch.Count);
        Assert.Equal(2 * 24, batch.Mesh!.vertexCount);
        Assert.DoesNotContain(new Vector3(1.5f, 0.5f, 1.5f), batch.Mesh.VertexSpan.ToArray());
    }

    [Fact]
    public void An_object_under_physics_that_moved_is_not_merged_again()
    {
        var log = Box("log", new Vector3(1, 0, 1));
        var body = log.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Box("b", new Vector3(4, 0, 1));
        Assert.NotNull(Frames(StaticBatcher.SettleFrames + 2)[log]); // at rest from the start

        body.isKinematic = false;
        log.transform.position = new Vector3(1, 1, 1);
        // The move is made by hand and no host step runs, so the object rests through all these
        // frames. That is far beyond the doubled wait after which an ordinary moved object
        // rejoins.
        Assert.Null(Frames(40 * StaticBatcher.SettleFrames)[log]);
    }

    [Fact]
    public void A_batch_whose_members_all_went_away_frees_its_mesh()
    {
        var a = Box("a", new Vector3(1, 0, 1));
        var b = Box("b", new Vector3(4, 0, 1));
        var batch = Frames(StaticBatcher.SettleFrames + 2)[a]!;
        var mesh = batch.Mesh!;

        a.transform.position = new Vector3(1, 5, 1);
        b.transform.position = new Vector3(4, 5, 1);
        Frames(1);
        Assert.Equal(0, batch.Count);
        Assert.False(EngineObject.Alive(mesh));
    }

    [Fact]
    public void Shared_meshes_blended_or_per_object_materials_and_distant_objects_are_not_merged_together()
    {
        var shared = PrimitiveMeshes.Cube();
        var glass = new Material(Shader.Standard) { name = "Glass", renderQueue = Material.TransparentQueue };
        var paint = new Material(Shader.Standard) { name = "Paint", color = new Color(0f, 0f, 1f, 1f) };
        // Trees, panes and red boxes come in pairs, so a partner with the same look is at hand and
        // only the excluded trait keeps them unmerged. The blue box is the one user of its
        // material and has nothing to merge with.
        var tree1 = Box("tree 1", new Vector3(1, 0, 1), mesh: shared);
        var tree2 = Box("tree 2", new Vector3(3, 0, 1), mesh: shared);
        var pane1 = Box("pane 1", new Vector3(5, 0, 1), glass);
        var pane2 = Box("pane 2", new Vector3(6, 0, 1), glass);
        var red1 = Box("red 1", new Vector3(8, 0, 1));
        var red2 = Box("red 2", new Vector3(9, 0, 1));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        red1.SetPropertyBlock(block);
        red2.SetPropertyBlock(block);
        var blue1 = Box("blue 1", new Vector3(11, 0, 1), paint);
        var brown1 = Box("brown 1", new Vector3(12, 0, 1));
        var far = Box("far", new Vector3(1, 0, 1 + 3 * StaticBatcher.CellSize));
        var mirrored = Box("mirrored", new Vector3(2, 0, 2));
        // A negative scale on one axis mirrors the cube and reverses the winding of its triangles.
        mirrored.transform.localScale = new Vector3(-1f, 1f, 1f);

        var drawn = Frames(StaticBatcher.SettleFrames + 2);

        foreach (var r in new[] { tree1, tree2, pane1, pane2, red1, red2, blue1, brown1, far, mirrored })
        {
            Assert.Null(drawn[r]);
        }
    }

    [Fact]
    public void Objects_with_their_own_materials_of_the_same_values_share_a_batch_until_one_material_changes()
    {
        var a = Box("a", new Vector3(1, 0, 1), new Material(Shader.Standard) { name = "Sign" });
        var b = Box("b", new Vector3(4, 0, 1), new Material(Shader.Standard) { name = "Pump" });
        var c = Box("c", new Vector3(7, 0, 1), new Material(Shader.Standard) { name = "Bench" });
        var drawn = Frames(StaticBatcher.SettleFrames + 2);
        var batch = drawn[a]!;
        Assert.Same(batch, drawn[b]);
        Assert.Same(batch, drawn[c]);

        // The one whose colour changes (seen or not) draws on its own; the batch draws with a material still like the rest.
        b.sharedMaterial!.color = new Color(1f, 0f, 0f, 1f);
        drawn = Frames(1);
        Assert.Null(drawn[b]);
        Assert.Equal(2, batch.Count);
        Assert.True(batch.Material.DrawsLike(a.sharedMaterial!));
        Assert.True(batch.Material.DrawsLike(c.sharedMaterial!));
    }

    /// <summary>
    /// The flag is the expected answer. The "same values" row has no case in the switch, so there
    /// the copy is compared unchanged.
    /// </summary>
    public static TheoryData<string, bool> Looks => new()
    {
        { "same values", true },
        { "colour", false },
        { "float", false },
        { "texture", false },
        { "texture offset", false },
        { "keyword", false },
        { "culling", false },
        { "queue", false },
        { "shader", false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Materials_draw_alike_only_with_every_value_the_same(string change, bool alike)
    {
        var a = new Material(Shader.Standard);
        // Set before the copy is made, so the row with equal values also depends on the copy
        // taking over this float.
        a.SetFloat("_Glossiness", 0.2f);
        var b = new Material(a);
        switch (change)
        {
            case "colour": b.color = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "float": b.SetFloat("_Glossiness", 0.3f); break;
            case "texture": b.mainTexture = new Texture2D(2, 2); break;
            case "texture offset": b.mainTextureOffset = new Vector2(0.5f, 0f); break;
            case "keyword": b.EnableKeyword("_EMISSION"); break;
            case "culling": b.cullMode = CullMode.Off; break;
            case "queue": b.renderQueue = 2450; break;
            case "shader": b.shader = Shader.Find(Shader.UnlitName)!; break;
        }

        Assert.Equal(alike, a.DrawsLike(b));
        Assert.Equal(alike, b.DrawsLike(a));
    }
}
