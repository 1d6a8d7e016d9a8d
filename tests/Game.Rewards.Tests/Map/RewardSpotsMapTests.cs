/*
 * Checks the world layout as data, without booting the game: where money cases may appear and
 * where collectables lie. WhyNotOpenGround is shared by both kinds of spot and turns a bad
 * position into a readable reason. WorkPlaces and PathPoints supply the positions from which the
 * distance to a spot is measured. The layout and the scenery trees are built once and only read,
 * so the tests can run in any order.
 */
using System.Numerics;
using Calderwynfield.Player;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

/// <summary>Where the rewards stand: the money case's spots near every place the player works, and the collectables' spots.</summary>
public sealed class RewardSpotsMapTests
{
    /// <summary>
    /// Must stay above Trees: static initializers run in textual order, and planting needs the
    /// finished layout.
    /// </summary>
    private static readonly WorldLayout Layout = WorldLayout.Create();
    private static readonly IReadOnlyList<BackdropTree> Trees = BackdropTrees.Plant(Layout);

    /// <summary>The places the player works at: the plaza, the tools shop, each yard, the house plot, the workshop and each forest's edge facing the valley.</summary>
    public static IEnumerable<(string Name, Vector3 At)> WorkPlaces()
    {
        foreach (var name in new[]
                 {
                     WorldSiteNames.PlayerSpawn, WorldSiteNames.ToolsShop, WorldSiteNames.ProcessingYard, WorldSiteNames.RiverStorageYard,
                     WorldSiteNames.TimberTruckYard, WorldSiteNames.HousePlot, WorldSiteNames.FurnitureWorkshop, WorldSiteNames.SpecialOrderTruck,
                 })
        {
            yield return (name, Layout.Get(name).Position);
        }

        var plaza = Flat(Layout.Get(WorldSiteNames.PlayerSpawn).Position);
        foreach (var forest in Layout.OfKind(WorldSiteKind.ForestGroup))
        {
            var center = Flat(forest.Position);
            // Moves from the forest's centre toward the plaza by its half size. With the centre at
            // (100, 0), the plaza at (0, 0) and a half size of 30, the edge is (70, 0).
            var edge = center + Vector2.Normalize(plaza - center) * forest.HalfSize.X;
            yield return (forest.Name + " edge", new Vector3(edge.X, Layout.Terrain.SampleHeight(edge.X, edge.Y), edge.Y));
        }
    }

    /// <summary>
    /// Drops height, so Y of the result is world Z in the code that uses it.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Why a spot is not open walkable ground, or null when it is.</summary>
    private static string? WhyNotOpenGround(WorldSite spot, float maxSlope)
    {
        var p = Flat(spot.Position);
        // The checks run in turn and the first that matches gives the reason, so a spot with
        // several problems reports one.
        if (Layout.Terrain.SlopeDegrees(p.X, p.Y) > maxSlope)
        {
            return "steep";
        }

        if (Layout.SurfaceAt(p.X, p.Y) is SurfaceType.Water or SurfaceType.Sand || Layout.Terrain.IsReserved(p, 0.5f))
        {
            return "on a track, a pad or the river's bank";
        }

        if (Layout.IsInForest(p))
        {
            return "in a forest";
        }

        // Turns the spot into each site's own frame, so a rotated footprint can be tested as a
        // plain rectangle. HalfSize.Y runs along local Z, and 1.5 m is added on each side: a half
        // size of (3, 2) blocks |X| < 4.5 with |Z| < 3.5. The excluded kinds are areas, routes and
        // trees rather than solid footprints. The var pattern merely names the result.
        var footprint = Layout.Sites.FirstOrDefault(s => s != spot && s.Kind is not (WorldSiteKind.TreeSpot or WorldSiteKind.ForestGroup
            or WorldSiteKind.FallThroughZone or WorldSiteKind.RiverReceiverZone or WorldSiteKind.TimberTruckRoute or WorldSiteKind.TimberTruckAccess)
            && Vector3.Transform(spot.Position - s.Position, Quaternion.Inverse(s.Rotation)) is var local
            && MathF.Abs(local.X) < s.HalfSize.X + 1.5f && MathF.Abs(local.Z) < s.HalfSize.Y + 1.5f);
        if (footprint is not null)
        {
            return "on " + footprint.Name;
        }

        return Trees.Any(t => Vector2.Distance(Flat(t.Position), p) < 2f) ? "under a scenery tree" : null;
    }

    [Fact]
    public void From_every_place_the_player_works_a_money_case_spot_lies_8_to_20_m_away_on_open_walkable_ground()
    {
        var spots = Layout.OfKind(WorldSiteKind.MoneyCaseSpot).ToList();
        // Asserting null on the reason puts the spot's name and its problem in the failure
        // message.
        Assert.All(spots, s => Assert.Null(WhyNotOpenGround(s, 20f) is { } why ? s.Name + ": " + why : null));
        // Gathers the names of uncovered places, so one failure lists them all. Both ends of the 8
        // to 20 m range count.
        var missing = WorkPlaces()
            .Where(place => !spots.Any(s => Vector3.Distance(s.Position, place.At) is >= 8f and <= 20f))
            .Select(place => place.Name)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Along_the_paths_a_money_case_spot_is_in_range_from_most_of_the_way()
    {
        var spots = Layout.OfKind(WorldSiteKind.MoneyCaseSpot).ToList();
        var along = PathPoints().ToList();
        // A point needs just one spot in range. A spot closer than 8 m doesn't count, even if it
        // lies right beside the path.
        var covered = along.Count(p => spots.Any(s => Vector3.Distance(s.Position, p) is >= 8f and <= 20f));
        // Nine points in ten are enough: of 200 points, 180 must be covered.
        Assert.True(covered >= along.Count * 0.9f, $"{covered} of {along.Count} points along the paths have a case spot in range");
    }

    /// <summary>Points every 5 m along the paths.</summary>
    private static IEnumerable<Vector3> PathPoints()
    {
        foreach (var path in Layout.Paths)
        {
            // Walks pairs of neighbouring points, so a path with fewer than two yields nothing.
            for (var i = 0; i + 1 < path.Count; i++)
            {
                var length = Vector2.Distance(path[i], path[i + 1]);
                // A 12 m segment gives points at 0, 5 and 10 m; its end comes as the start of the
                // next segment. A zero-length segment skips the loop, so d / length never divides
                // by zero.
                for (var d = 0f; d < length; d += 5f)
                {
                    var p = Vector2.Lerp(path[i], path[i + 1], d / length);
                    yield return new Vector3(p.X, Layout.Terrain.SampleHeight(p.X, p.Y), p.Y);
                }
            }
        }
    }

    [Fact]
    public void Collectable_spots_line_the_paths_and_the_forest_edges_on_open_ground()
    {
        var spots = Layout.OfKind(WorldSiteKind.CollectableSpot).ToList();
        Assert.True(spots.Count >= 20, $"{spots.Count} collectable spots");
        // The names must run from 1 without gaps and in layout order.
        Assert.Equal(Enumerable.Range(1, spots.Count).Select(WorldSiteNames.Collectable), spots.Select(s => s.Name));
        Assert.All(spots, s => Assert.Null(WhyNotOpenGround(s, WorldLayout.CollectableMaxSlope) is { } why ? s.Name + ": " + why : null));
        var forests = Layout.OfKind(WorldSiteKind.ForestGroup).ToList();
        // The open-ground check above has ruled out spots inside a forest, so these lie in a band
        // just outside its edge.
        var byForest = spots.Count(s => forests.Any(f => Vector2.Distance(Flat(s.Position), Flat(f.Position)) < f.HalfSize.X + 4f));
        // Measured to the 5 m samples rather than to the line between them.
        var byPath = spots.Count(s => PathPoints().Any(p => Vector2.Distance(Flat(p), Flat(s.Position)) < 7f));
        Assert.True(byForest >= forests.Count, $"{byForest} spots at forest edges");
        Assert.True(byPath >= 12, $"{byPath} spots along the paths");
        // Every pair must be at least 8 m apart; a spot is not compared with itself.
        Assert.All(spots, s => Assert.DoesNotContain(spots, o => o != s && Vector3.Distance(o.Position, s.Position) < 8f));
    }
}
