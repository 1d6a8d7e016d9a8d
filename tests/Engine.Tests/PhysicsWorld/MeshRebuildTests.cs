using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// Mesh colliders reshaped hit after hit (a chopped trunk): a convex one keeps a small sample of its hull, and a
/// triangle one takes new vertex positions in place. Either must collide exactly as one built from scratch would.
/// </summary>
public sealed class MeshRebuildTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private const int Rings = 20;
    private const int Segments = 16;

    /// <summary>A cylinder of radius 0.3 and height 4 along +Y, capped, with a few points inside it as well.</summary>
    private static (Vector3[] V, int[] I) Trunk()
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (var l = 0; l <= Rings; l++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                v.Add(new Vector3(MathF.Cos(a) * 0.3f, l * 4f / Rings, MathF.Sin(a) * 0.3f));
            }
        }

        for (var l = 0; l < Rings; l++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var i0 = l * Segments + s;
                var i1 = l * Segments + (s + 1) % Segments;
                idx.AddRange([i0, i0 + Segments, i1, i1, i0 + Segments, i1 + Segments]);
            }
        }

        return (v.ToArray(), idx.ToArray());
    }

    [Fact]
    public void A_convex_hull_keeps_at_most_26_of_its_points_and_all_of_its_extent()
    {
        var (v, _) = Trunk();
        var points = v.Concat([new Vector3(0f, 2f, 0f), new Vector3(0.1f, 1f, -0.1f)]).ToArray();
        var reduced = MeshCollider.ReduceHullPoints(points);

        Assert.InRange(reduced.Length, 8, MeshCollider.MaxHullPoints);
        Assert.All(reduced, p => Assert.Contains(p, points));
        Assert.DoesNotContain(new Vector3(0f, 2f, 0f), reduced);
        Assert.DoesNotContain(new Vector3(0.1f, 1f, -0.1f), reduced);
        Assert.Equal(points.Aggregate(Vector3.Min), reduced.Aggregate(Vector3.Min));
        Assert.Equal(points.Aggregate(Vector3.Max), reduced.Aggregate(Vector3.Max));

        // Few points are kept as they are, and nothing comes of nothing.
        Vector3[] few = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        Assert.Equal(few, MeshCollider.ReduceHullPoints(few));
        Assert.Empty(MeshCollider.ReduceHullPoints([]));
    }

    [Fact]
    public void A_convex_trunk_of_many_vertices_rests_on_the_ground_at_its_radius()
    {
        Build.Ground();
        var (v, i) = Trunk();
        var log = new GameObject("log");
        log.transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, 0f, 90f));
        log.AddComponent<Rigidbody>().mass = 40f;
        var collider = log.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.SetTriangles(v, i);
        _host.StepFrames(240, Build.Dt);

        // Lying on its side, the log's axis settles one radius (0.3) above the ground, give or take the facets.
        var axis = log.transform.TransformPoint(new Vector3(0f, 2f, 0f));
        Assert.InRange(axis.Y, 0.27f, 0.33f);
    }

    [Fact]
    public void New_positions_of_the_same_triangles_collide_like_a_collider_built_anew()
    {
        var (v, i) = Trunk();
        var trunk = new GameObject("trunk").AddComponent<MeshCollider>();
        trunk.transform.position = new Vector3(2f, 0f, 1f);
        trunk.SetTriangles(v, i);
        Physics.SyncTransforms();

        // A notch cut deeper and deeper on the -X side between 1 and 1.6 m, then one vertex pushed far out on +X
        // (past every box the triangles were filed under).
        for (var hit = 1; hit <= 12; hit++)
        {
            for (var k = 0; k < v.Length; k++)
            {
                if (v[k].Y is >= 1f and <= 1.6f && v[k].X < -0.1f)
                {
                    v[k] = new Vector3(v[k].X * 0.93f, v[k].Y, v[k].Z * 0.93f);
                }
            }

            if (hit == 12)
            {
                v[5 * Segments] = new Vector3(0.9f, v[5 * Segments].Y, 0f);
            }

            trunk.SetTriangles(v, i);
            Physics.SyncTransforms();
        }

        // The twin is built from scratch on a layer of its own; the reshaped trunk is never rebuilt meanwhile.
        var fresh = new GameObject("fresh") { layer = 9 }.AddComponent<MeshCollider>();
        fresh.transform.position = trunk.transform.position;
        fresh.SetTriangles(v, i);
        trunk.gameObject.layer = 8;
        Physics.SyncTransforms();

        for (var n = 0; n < 60; n++)
        {
            var y = 0.2f + n * 0.06f;
            var a = n * 0.7f;
            var from = trunk.transform.position + new Vector3(MathF.Cos(a) * 3f, y, MathF.Sin(a) * 3f);
            var dir = Vector3.Normalize(trunk.transform.position + new Vector3(0f, y, 0f) - from);
            var expected = Physics.Raycast(from, dir, out var e, 10f, 1 << 9);
            var actual = Physics.Raycast(from, dir, out var got, 10f, 1 << 8);
            Assert.Equal(expected, actual);
            if (expected)
            {
                Assert.Equal(e.distance, got.distance, 3);
            }
        }

        // The far vertex and the notch are where the reshaped collider stands.
        Assert.True(Physics.Raycast(trunk.transform.position + new Vector3(0.7f, 0.98f, 3f), -Vector3.UnitZ, out _, 6f, 1 << 8));
        Assert.False(Physics.Raycast(trunk.transform.position + new Vector3(-0.27f, 1.3f, 3f), -Vector3.UnitZ, out _, 6f, 1 << 8));
        Assert.True(Physics.Raycast(trunk.transform.position + new Vector3(-0.27f, 0.5f, 3f), -Vector3.UnitZ, out _, 6f, 1 << 8));
    }
}
