using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Trunk meshes made in code, in the tree's space (y up from the trunk base, the axis through x = 0, z = 0). In the
/// choppable zone there is one vertex ring per grid layer, at the layer's centre, with one vertex per segment at the
/// segment's middle angle, so every cell of the grid holds exactly one vertex; the rings take the configuration's
/// radius at their height. A ring at the base and one at the top of the zone (both frozen by the deformation bands)
/// close the zone, a few rings above taper the trunk to its top, and a fan closes the top. Colours are white (red 1:
/// bark everywhere until a cut lowers it); UVs are in metres (around the ring, up the trunk).
/// </summary>
public static class TreeTrunkMesh
{
    private const int RingsAboveZone = 3;
    private const int CollisionSides = 8;

    /// <summary>The deformable trunk of a tree kind, <paramref name="trunkHeight"/> tall, narrowing to <paramref name="topRadius"/>.</summary>
    public static Mesh Build(string name, TreeConfig tree, TreeChopConfig chop, float trunkHeight, float topRadius)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(chop);
        var segments = Math.Max(chop.SegmentCount, 3);
        var layers = Math.Max(chop.LayerCount, 1);
        var zone = MathF.Max(tree.ChoppableHeight, 0.001f);
        var height = MathF.Max(trunkHeight, zone + 0.1f);
        var heights = new List<float> { 0f };
        for (var l = 0; l < layers; l++)
        {
            heights.Add(TreeGeometryUtility.GetLayerCenterLocalY(l, 0f, zone, layers));
        }

        heights.Add(zone);
        for (var k = 1; k <= RingsAboveZone; k++)
        {
            heights.Add(zone + (height - zone) * k / RingsAboveZone);
        }

        var top = MathF.Min(topRadius, tree.TreeTopRadius);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var step = MathF.PI * 2f / segments;
        foreach (var y in heights)
        {
            var r = y <= zone ? tree.GetRadiusByLocalHeight(y) : tree.TreeTopRadius + (top - tree.TreeTopRadius) * ((y - zone) / (height - zone));
            for (var s = 0; s < segments; s++)
            {
                // Angle measured from +z toward +x, as the grid's segments are.
                var a = (s + 0.5f) * step;
                positions.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
                uvs.Add(new Vector2(a * r, y));
            }
        }

        var apex = positions.Count;
        positions.Add(new Vector3(0f, height, 0f));
        uvs.Add(new Vector2(0f, height));
        var indices = new List<int>();
        for (var ring = 0; ring + 1 < heights.Count; ring++)
        {
            var a0 = ring * segments;
            var b0 = a0 + segments;
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                // Wound so that the cross product of the first two edges points out of the trunk.
                Add(indices, a0 + s, a0 + s1, b0 + s1);
                Add(indices, a0 + s, b0 + s1, b0 + s);
            }
        }

        var last = (heights.Count - 1) * segments;
        for (var s = 0; s < segments; s++)
        {
            Add(indices, last + s, last + (s + 1) % segments, apex);
        }

        var colours = new Color[positions.Count];
        Array.Fill(colours, new Color(1f, 1f, 1f, 1f));
        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetUVs(uvs.ToArray());
        mesh.SetColors(colours);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>
    /// A few-sided stand-in of the trunk for the collider of an untouched tree (its convex hull is what the look
    /// rays and the player meet until the trunk is first cut); its base is the trunk base.
    /// </summary>
    public static Mesh BuildCollisionStandIn(string name, TreeConfig tree, float trunkHeight)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var positions = new List<Vector3>();
        var indices = new List<int>();
        var step = MathF.PI * 2f / CollisionSides;
        var zone = MathF.Max(tree.ChoppableHeight, 0.001f);
        var height = MathF.Max(trunkHeight, zone + 0.1f);
        Span<float> ys = [0f, zone, height];
        foreach (var y in ys)
        {
            var r = tree.GetRadiusByLocalHeight(MathF.Min(y, zone));
            for (var s = 0; s < CollisionSides; s++)
            {
                var a = (s + 0.5f) * step;
                positions.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
            }
        }

        for (var ring = 0; ring < 2; ring++)
        {
            for (var s = 0; s < CollisionSides; s++)
            {
                int a0 = ring * CollisionSides + s, a1 = ring * CollisionSides + (s + 1) % CollisionSides;
                Add(indices, a0, a1, a1 + CollisionSides);
                Add(indices, a0, a1 + CollisionSides, a0 + CollisionSides);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Add(List<int> indices, int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
