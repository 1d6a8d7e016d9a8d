using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// A trunk's mesh collider rebuilt after every hit, as a chopped trunk does: a trunk mesh of 40 layers by 24
/// segments (about a thousand vertices) is notched a little deeper, assigned to its collider again and the physics
/// world synchronised. Once as a convex collider on a dynamic body (a falling or loose trunk), once as a triangle
/// collider on a static object (a standing trunk).
/// </summary>
internal static class ColliderRebuildBenchmark
{
    private const int Layers = 40;
    private const int Segments = 24;

    public static void Run(TextWriter o)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(50f, 1f, 50f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);

        var loose = new GameObject("loose trunk");
        loose.transform.position = new Vector3(0f, 0.4f, 0f);
        loose.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        var body = loose.AddComponent<Rigidbody>();
        body.mass = 80f;
        var convex = loose.AddComponent<MeshCollider>();
        convex.convex = true;
        var looseMesh = TrunkMesh();
        convex.sharedMesh = looseMesh;

        var standing = new GameObject("standing trunk");
        standing.transform.position = new Vector3(5f, 0f, 0f);
        var triangles = standing.AddComponent<MeshCollider>();
        var standingMesh = TrunkMesh();
        triangles.sharedMesh = standingMesh;
        host.StepFrames(10);

        Report(o, "convex trunk collider on a dynamic body", looseMesh, convex, host);
        Report(o, "triangle trunk collider on a static object", standingMesh, triangles, host);
    }

    private static void Report(TextWriter o, string label, Mesh mesh, MeshCollider collider, HeadlessHost host)
    {
        var times = new List<double>();
        for (var hit = 0; hit < 120; hit++)
        {
            Notch(mesh, hit);
            var sw = Stopwatch.StartNew();
            collider.sharedMesh = null;
            collider.sharedMesh = mesh;
            Physics.SyncTransforms();
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(1f / 50f);
        }

        var sorted = times.Skip(20).Order().ToArray();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-44}: {mesh.vertexCount} vertices, rebuild per hit median {sorted[sorted.Length / 2]:F3} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F3} ms, max {sorted[^1]:F3} ms"));
    }

    /// <summary>A capped cylinder of radius 0.3 and height 6 along local +Y, in rings of <see cref="Segments"/>.</summary>
    private static Mesh TrunkMesh()
    {
        var vertices = new List<Vector3>();
        var tris = new List<int>();
        for (var l = 0; l <= Layers; l++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                vertices.Add(new Vector3(MathF.Cos(a) * 0.3f, l * 6f / Layers, MathF.Sin(a) * 0.3f));
            }
        }

        for (var l = 0; l < Layers; l++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var i0 = l * Segments + s;
                var i1 = l * Segments + (s + 1) % Segments;
                var j0 = i0 + Segments;
                var j1 = i1 + Segments;
                tris.AddRange([i0, j0, i1, i1, j0, j1]);
            }
        }

        var bottom = vertices.Count;
        vertices.Add(Vector3.Zero);
        var top = vertices.Count;
        vertices.Add(new Vector3(0f, 6f, 0f));
        for (var s = 0; s < Segments; s++)
        {
            var n = (s + 1) % Segments;
            tris.AddRange([bottom, s, n]);
            tris.AddRange([top, Layers * Segments + n, Layers * Segments + s]);
        }

        var mesh = new Mesh("trunk") { vertices = vertices.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Pushes the vertices of a few layers near the base in a little, on the side facing the axe.</summary>
    private static void Notch(Mesh mesh, int hit)
    {
        var v = mesh.EditVertices();
        var depth = 0.002f * (hit % 100 + 1);
        for (var l = 4; l <= 7; l++)
        {
            for (var s = 0; s < Segments / 3; s++)
            {
                ref var p = ref v[l * Segments + s];
                var radial = new Vector3(p.X, 0f, p.Z);
                var r = radial.Length();
                if (r > 0.05f)
                {
                    p -= radial / r * MathF.Min(depth, r - 0.05f) * 0.1f;
                }
            }
        }

        mesh.MarkModified();
    }
}
