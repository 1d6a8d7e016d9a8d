using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// A static height field keeps in the physics world's tree only the cells something may meet: those under the
/// bodies and the character and along the queries. Bodies far apart, fast ones and sleeping ones still meet all
/// the ground they should, queries anywhere see all of it, and cells nothing needs leave the tree again.
/// </summary>
public sealed class GroundCellsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private const int Samples = 129;
    private const float Size = 256f; // 2 m cells, 32,768 triangles

    private static float HeightAt(float x, float z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);

    /// <summary>A rolling (or flat) 256 m field with its corner at the origin.</summary>
    private static TerrainCollider Valley(Action<TerrainCollider>? after = null, bool flat = false)
    {
        var heights = new float[Samples * Samples];
        for (var z = 0; z < Samples && !flat; z++)
        {
            for (var x = 0; x < Samples; x++)
            {
                heights[z * Samples + x] = HeightAt(x * 2f, z * 2f);
            }
        }

        var terrain = new GameObject("valley").AddComponent<TerrainCollider>();
        terrain.SetHeights(Samples, Samples, heights, Size, Size);
        after?.Invoke(terrain);
        return terrain;
    }

    private static Rigidbody Ball(Vector3 at, float radius = 0.3f)
    {
        var go = new GameObject("ball");
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    private static int ShapesInTree => JitterBridge.World.DynamicTree.Proxies.Count;

    [Fact]
    public void Bodies_far_apart_rest_on_the_ground_under_them_while_the_tree_holds_only_what_lies_near_them()
    {
        var terrain = Valley();
        var spots = new[] { new Vector2(20f, 30f), new Vector2(200f, 40f), new Vector2(130f, 230f) };
        var crates = spots.Select(s => Build.DynamicBox(new Vector3(s.X, 12f, s.Y), 0.6f)).ToArray();
        _host.Steps(200);

        for (var i = 0; i < crates.Length; i++)
        {
            var p = crates[i].transform.position;
            var expected = terrain.SampleHeight(p.X, p.Z) + 0.3f;
            Assert.InRange(p.Y, expected - 0.05f, expected + 0.05f);
        }

        // Each crate's box grown by the margin touches a few cells: nowhere near the field's 16,384.
        Assert.InRange(JitterBridge.GroundCellsFiled, 3, 3 * 16);
        Assert.True(ShapesInTree < 120, $"{ShapesInTree} shapes in the tree");
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void A_fast_body_thrown_at_the_ground_is_swept_against_it(CollisionDetectionMode mode)
    {
        // 150 m/s covers 3 m a step: a 0.2 m ball would pass the ground between two steps without its sweep, which
        // only meets the triangles filed before the step (on a flat field, nothing above or below it files any).
        var terrain = Valley(flat: true);
        var ball = Ball(new Vector3(64f, 40f, 64f), 0.1f);
        ball.collisionDetectionMode = mode;
        ball.velocity = new Vector3(40f, -150f, 10f);
        _host.Steps(30);

        var p = ball.transform.position;
        Assert.True(p.Y > terrain.SampleHeight(p.X, p.Z) - 0.05f, $"the ball went through the ground at {p}");
    }

    [Fact]
    public void A_sleeping_body_keeps_its_ground_and_what_nothing_comes_near_leaves_the_tree()
    {
        var terrain = Valley();
        var crate = Build.DynamicBox(new Vector3(100f, 6f, 100f), 0.6f);
        _host.Steps(100);
        var resting = crate.transform.position;

        // A long ray across the field files the cells along it, far from the ball.
        Assert.True(Physics.Raycast(new Vector3(1f, 20f, 250f), Vector3.Normalize(new Vector3(1f, -0.12f, -1f)), out var hit));
        Assert.Same(terrain, hit.collider);
        var withRay = JitterBridge.GroundCellsFiled;
        Assert.True(withRay > 20, $"{withRay} cells filed");

        _host.Steps((int)JitterBridge.GroundKeepSteps + 60);
        Assert.True(crate.IsSleeping(), "the crate should have gone to sleep");
        Assert.InRange(JitterBridge.GroundCellsFiled, 1, 16); // the ray's cells left, the crate's stayed
        Assert.True(Vector3.Distance(resting, crate.transform.position) < 0.01f, $"{resting} -> {crate.transform.position}");

        // Woken, it slides over the ground it slept on and onto cells filed as it goes.
        crate.AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        _host.Steps(50);
        var p = crate.transform.position;
        Assert.InRange(p.Y - terrain.SampleHeight(p.X, p.Z), 0.1f, 0.7f);
        Assert.True(p.X > resting.X + 2f, $"it slid to {p}");
    }

    [Fact]
    public void Queries_anywhere_meet_the_whole_field()
    {
        var terrain = Valley();
        _host.Steps(1);
        Assert.Equal(0, JitterBridge.GroundCellsFiled); // nothing has come near it yet

        // Rays down, a long slanted endless one, a sphere swept sideways into a rise, an overlap, a ray at it alone.
        foreach (var (x, z) in new[] { (5f, 7f), (250f, 3f), (128.5f, 191.3f) })
        {
            Assert.True(Physics.Raycast(new Vector3(x, 30f, z), -Vector3.UnitY, out var down, 60f));
            Assert.Equal(terrain.SampleHeight(x, z), down.point.Y, 3);
        }

        var slant = Vector3.Normalize(new Vector3(0.7f, -0.05f, 0.7f));
        Assert.True(Physics.Raycast(new Vector3(-30f, 8f, -30f), slant, out var far));
        Assert.Equal(terrain.SampleHeight(far.point.X, far.point.Z), far.point.Y, 2);
        Assert.True(far.distance > 40f, $"met at {far.point}");
        Assert.Contains(Physics.RaycastAll(new Vector3(-30f, 8f, -30f), slant), h => h.collider == terrain);

        Assert.True(Physics.SphereCast(new Vector3(60f, 10f, 60f), 0.5f, -Vector3.UnitY, out var cast, 30f));
        Assert.Equal(terrain.SampleHeight(60f, 60f), cast.point.Y, 1);
        Assert.Contains(terrain, Physics.OverlapSphere(new Vector3(180f, HeightAt(180f, 20f), 20f), 0.5f));
        Assert.True(terrain.Raycast(new Ray(new Vector3(240f, 50f, 240f), -Vector3.UnitY), out var own, float.PositiveInfinity));
        Assert.Equal(terrain.SampleHeight(240f, 240f), own.point.Y, 3);

        // A field squashed to no height lies at its object's level.
        var squashed = Valley(t => t.transform.SetPositionAndRotation(new Vector3(300f, 5f, 0f), Quaternion.Identity));
        squashed.transform.localScale = new Vector3(1f, 0f, 1f);
        _host.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(350f, 30f, 40f), -Vector3.UnitY, out var level));
        Assert.Same(squashed, level.collider);
        Assert.Equal(5f, level.point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(340f, 5.5f, -10f), Vector3.Normalize(new Vector3(0.3f, -0.01f, 1f)), out level));
        Assert.Same(squashed, level.collider);

        // Rays that pass over it, beside it or stop short of it file nothing.
        var before = JitterBridge.GroundCellsFiled;
        Assert.False(Physics.Raycast(new Vector3(-10f, 50f, -10f), Vector3.Normalize(new Vector3(1f, 0f, 1f))));
        Assert.False(Physics.Raycast(new Vector3(-10f, 10f, 10f), -Vector3.UnitX));
        Assert.False(Physics.Raycast(new Vector3(50f, 30f, 50f), -Vector3.UnitY, 5f));
        Assert.Equal(before, JitterBridge.GroundCellsFiled);
    }

    [Fact]
    public void Its_bounds_and_closest_points_are_the_whole_field_s()
    {
        var terrain = Valley(t => t.transform.SetPositionAndRotation(new Vector3(-50f, 2f, 10f), Quaternion.Euler(0f, 30f, 0f)));
        _host.Steps(1);

        var b = terrain.bounds;
        var span = Size * (MathF.Cos(MathF.PI / 6f) + MathF.Sin(MathF.PI / 6f));
        Assert.Equal(span, b.size.X, 1);
        Assert.Equal(span, b.size.Z, 1);
        Assert.InRange(b.size.Y, 5.5f, 6.01f);

        // Against every triangle of a twin mesh at the same pose.
        var vertices = new Vector3[Samples * Samples];
        for (var i = 0; i < vertices.Length; i++)
        {
            var (x, z) = (i % Samples * 2f, i / Samples * 2f);
            vertices[i] = new Vector3(x, HeightAt(x, z), z);
        }

        var twin = new GameObject("twin").AddComponent<MeshCollider>();
        twin.transform.SetPositionAndRotation(terrain.transform.position, terrain.transform.rotation);
        twin.SetTriangles(vertices, GridTriangles.Indices(Samples, Samples));
        _host.Steps(1);
        foreach (var p in new[] { new Vector3(0f, 30f, 100f), new Vector3(-80f, -3f, 0f), new Vector3(150f, 4f, 300f), new Vector3(40f, 3f, 120f) })
        {
            var expected = twin.ClosestPoint(p);
            Assert.True(Vector3.Distance(expected, terrain.ClosestPoint(p)) < 1e-3f, $"{p}: {terrain.ClosestPoint(p)} against {expected}");
        }
    }

    [Fact]
    public void A_held_scene_s_field_builds_its_triangles_while_it_waits_and_a_field_changed_meanwhile_builds_them_anew()
    {
        TerrainCollider? terrain = null;
        SceneManager.RegisterScene(1, "Valley", _ => terrain = Valley());
        var op = SceneManager.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        _host.StepFrames(3);
        var prepared = terrain!.PreparedCells;
        Assert.NotNull(prepared);
        Assert.Equal((1, (Samples - 1) * (Samples - 1) * 2), (JitterBridge.LastPreparedGround.Fields, JitterBridge.LastPreparedGround.Triangles));
        Assert.False(Physics.Raycast(new Vector3(10f, 30f, 10f), -Vector3.UnitY)); // not live yet

        op.allowSceneActivation = true;
        _host.Steps(3);
        Assert.Same(prepared, terrain.Cells); // taken, not built again
        Assert.True(Physics.Raycast(new Vector3(10f, 30f, 10f), -Vector3.UnitY, out var hit));
        Assert.Equal(terrain.SampleHeight(10f, 10f), hit.point.Y, 3);

        // New heights while held: the ones built ahead no longer fit and the field stands as it is now.
        SceneManager.RegisterScene(2, "Flat", _ => terrain = Valley(t => t.transform.localScale = new Vector3(1f, 2f, 1f)));
        op = SceneManager.LoadSceneAsync(2)!;
        op.allowSceneActivation = false;
        _host.StepFrames(3);
        prepared = terrain!.PreparedCells;
        terrain.SetHeights(2, 2, [4f, 4f, 4f, 4f], Size, Size);
        op.allowSceneActivation = true;
        _host.Steps(3);
        Assert.NotSame(prepared, terrain.Cells);
        Assert.True(Physics.Raycast(new Vector3(10f, 30f, 10f), -Vector3.UnitY, out hit));
        Assert.Equal(8f, hit.point.Y, 3);
    }
}
