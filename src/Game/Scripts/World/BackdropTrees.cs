using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.World;

/// <summary>One tree of the valley's scenery: where it stands, its wood, its size and how it is turned.</summary>
public readonly record struct BackdropTree(Vector3 Position, WoodType Wood, float Scale, float YawDegrees);

/// <summary>
/// The scenery trees between and around the forest groups: a few scattered over the valley floor and dense woods on
/// the slopes up to the rim, so that the valley reads as forest from every road. They are not tree spots (nothing
/// fells them); they keep off roads, pads, the river, the forest groups, every site's footprint and the safe points.
/// The planting is fixed: the same layout always gives the same trees.
/// </summary>
public static class BackdropTrees
{
    /// <summary>Spacing of the planting grid, in metres.</summary>
    public const float Spacing = 6.5f;

    /// <summary>Clearance kept around every site's footprint and around roads, pads and the river.</summary>
    public const float Clearance = 3f;

    /// <summary>The scenery trees of a layout.</summary>
    public static IReadOnlyList<BackdropTree> Plant(WorldLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var terrain = layout.Terrain;
        var rng = new XorShiftRandom(7331);
        var forests = layout.OfKind(WorldSiteKind.ForestGroup).ToList();
        var keepClear = layout.Sites.Where(s => s.Kind is not (WorldSiteKind.ForestGroup or WorldSiteKind.TreeSpot
            or WorldSiteKind.FallThroughZone)).ToList();
        var trees = new List<BackdropTree>();
        var edge = TerrainShape.HalfExtent - 4f;
        for (var gx = -edge; gx <= edge; gx += Spacing)
        {
            for (var gz = -edge; gz <= edge; gz += Spacing)
            {
                var p = new Vector2(gx + (rng.NextFloat() - 0.5f) * 4.5f, gz + (rng.NextFloat() - 0.5f) * 4.5f);
                var roll = rng.NextFloat();
                var pick = rng.NextFloat();
                var scale = 0.8f + 0.45f * rng.NextFloat();
                var yaw = rng.NextFloat() * 360f;
                if (MathF.Abs(p.X) > edge || MathF.Abs(p.Y) > edge || roll > Density(p))
                {
                    continue;
                }

                if (terrain.IsReserved(p, Clearance) || terrain.SlopeDegrees(p.X, p.Y) > 38f
                    || forests.Any(f => Vector2.Distance(p, Flat(f.Position)) < f.HalfSize.X + 3f)
                    || keepClear.Any(s => Near(s, p, Clearance)))
                {
                    continue;
                }

                trees.Add(new BackdropTree(new Vector3(p.X, terrain.SampleHeight(p.X, p.Y), p.Y), WoodFor(p, pick, forests), scale, yaw));
            }
        }

        return trees;
    }

    /// <summary>The chance a planting point gets a tree: sparse on the valley floor, dense up the slopes to the rim.</summary>
    private static float Density(Vector2 p)
    {
        var rim = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        var slopes = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(70f, 118f, rim));
        // Loose clumps on the floor, so that open meadows alternate with copses.
        var clumps = 0.5f + 0.5f * MathF.Sin(p.X / 17f + 1.3f) * MathF.Cos(p.Y / 21f - 0.7f);
        return 0.06f + 0.3f * clumps * clumps + 0.8f * slopes;
    }

    /// <summary>Near a forest group its wood dominates; elsewhere conifers on the heights, broadleaves below.</summary>
    private static WoodType WoodFor(Vector2 p, float pick, List<WorldSite> forests)
    {
        var nearest = forests.MinBy(f => Vector2.Distance(p, Flat(f.Position)));
        if (nearest is not null && Vector2.Distance(p, Flat(nearest.Position)) < nearest.HalfSize.X + 45f && pick < 0.6f)
        {
            return nearest.Wood;
        }

        var rim = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        var high = rim > 100f || p.Y > 70f;
        return (high, pick) switch
        {
            (true, < 0.8f) => WoodType.Spruce,
            (true, _) => WoodType.Pine,
            (false, < 0.75f) => WoodType.Pine,
            (false, < 0.85f) => WoodType.Birch,
            (false, < 0.93f) => WoodType.Oak,
            _ => WoodType.Maple,
        };
    }

    private static bool Near(WorldSite s, Vector2 p, float margin)
    {
        var local = Vector3.Transform(new Vector3(p.X - s.Position.X, 0f, p.Y - s.Position.Z), Quaternion.Inverse(s.Rotation));
        return MathF.Abs(local.X) <= s.HalfSize.X + margin && MathF.Abs(local.Z) <= s.HalfSize.Y + margin;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
