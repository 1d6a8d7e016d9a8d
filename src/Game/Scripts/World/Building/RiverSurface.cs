using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.World.Building;

/// <summary>
/// The river's water: a strip along the river's centre line at the water level, wide enough to reach up the banks
/// where the ground rises above the water (the ground hides the rest), faded towards its edges.
/// </summary>
internal static class RiverSurface
{
    /// <summary>Distance between cross-sections along the river, in metres.</summary>
    public const float Step = 2f;

    /// <summary>The widest the water reaches from the centre line.</summary>
    public const float MaxHalfWidth = TerrainShape.RiverHalfWidth + 6f;

    /// <summary>The water strip in world coordinates, or null when the terrain has no river.</summary>
    public static Mesh? Build(TerrainShape terrain)
    {
        var line = Resample(terrain.RiverPoints);
        if (line.Count < 2)
        {
            return null;
        }

        var b = new ColoredMeshBuilder();
        var deep = new Color(1f, 1f, 1f, 1f);
        var edge = new Color(1f, 1f, 1f, 0.55f);
        var prev = -1;
        for (var i = 0; i < line.Count; i++)
        {
            var p = line[i];
            var ahead = line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)];
            var side = Vector2.Normalize(new Vector2(-ahead.Y, ahead.X));
            var level = terrain.WaterLevel(p.X, p.Y, out _);
            var left = Reach(terrain, p, side, level);
            var right = Reach(terrain, p, -side, level);
            var l = b.Vertex(At(p + side * left, level), Vector3.UnitY, edge);
            var c = b.Vertex(At(p, level), Vector3.UnitY, deep);
            var r = b.Vertex(At(p - side * right, level), Vector3.UnitY, edge);
            if (prev >= 0)
            {
                b.Quad(prev, prev + 1, c, l, Vector3.UnitY);
                b.Quad(prev + 1, prev + 2, r, c, Vector3.UnitY);
            }

            prev = l;
        }

        return b.ToMesh("River water");
    }

    /// <summary>How far the water reaches to one side: until the bank rises above it, between the bed's width and the maximum.</summary>
    private static float Reach(TerrainShape terrain, Vector2 p, Vector2 dir, float level)
    {
        for (var d = TerrainShape.RiverHalfWidth; d < MaxHalfWidth; d += 0.5f)
        {
            var q = p + dir * d;
            if (terrain.SampleHeight(q.X, q.Y) > level + 0.3f)
            {
                return d;
            }
        }

        return MaxHalfWidth;
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    private static List<Vector2> Resample(IReadOnlyList<Vector2> points)
    {
        var result = new List<Vector2>();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var len = Vector2.Distance(a, points[i + 1]);
            var n = Math.Max(1, (int)MathF.Ceiling(len / Step));
            for (var k = 0; k < n; k++)
            {
                result.Add(Vector2.Lerp(a, points[i + 1], (float)k / n));
            }
        }

        if (points.Count > 0)
        {
            result.Add(points[^1]);
        }

        return result;
    }
}
