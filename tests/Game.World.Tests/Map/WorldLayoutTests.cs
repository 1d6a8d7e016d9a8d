/*
 * Checks the world layout as data, before anything is built from it: which sites exist and how
 * many, and where they stand on the terrain and relative to each other. One layout is created for
 * the class and the tests only read it, so they can run in any order. Heights, slopes and the
 * river come from the layout's terrain, surface types from the layout itself, and sites are found
 * by kind or by name.
 */
using System.Numerics;
using Calderwynfield.Player;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

public class WorldLayoutTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; this way the layout is
    /// created once.
    /// </summary>
    private static readonly WorldLayout Layout = WorldLayout.Create();

    /// <summary>
    /// Each kind becomes a test case of its own, which fails when the layout has no such site as
    /// well as when it has two.
    /// </summary>
    public static TheoryData<WorldSiteKind> SingleSites => new()
    {
        WorldSiteKind.PlayerSpawn, WorldSiteKind.ToolsShop, WorldSiteKind.TimberTruckYard, WorldSiteKind.ProcessingYard,
        WorldSiteKind.RiverStart, WorldSiteKind.RiverStorageYard, WorldSiteKind.BridgeSite, WorldSiteKind.HousePlot,
        WorldSiteKind.FurnitureWorkshop, WorldSiteKind.StaminaStation, WorldSiteKind.RefuelStation,
        WorldSiteKind.ChainsawPedestal, WorldSiteKind.WheelOfFortune, WorldSiteKind.WorldRadio,
        WorldSiteKind.SpecialOrderTruck, WorldSiteKind.SpecialOrderRequester, WorldSiteKind.FallThroughZone,
        WorldSiteKind.PickupRepairStation, WorldSiteKind.PickupBasePoint, WorldSiteKind.ToolStand, WorldSiteKind.Grindstone,
    };

    [Theory]
    [MemberData(nameof(SingleSites))]
    public void Every_feature_has_exactly_one_site(WorldSiteKind kind) => Assert.Single(Layout.OfKind(kind));

    /// <summary>
    /// The numbers are lower limits, so adding places to the layout keeps these cases passing while
    /// removing some may not.
    /// </summary>
    [Theory]
    [InlineData(WorldSiteKind.Warehouse, 4)]
    [InlineData(WorldSiteKind.PlayerSafePoint, 5)]
    [InlineData(WorldSiteKind.MoneyCaseSpot, 3)]
    [InlineData(WorldSiteKind.DecorationSpot, 4)]
    [InlineData(WorldSiteKind.TimberTruckRoute, 4)]
    public void Repeated_sites_have_enough_places(WorldSiteKind kind, int atLeast) =>
        Assert.True(Layout.OfKind(kind).Count() >= atLeast, $"{kind}: {Layout.OfKind(kind).Count()}");

    [Theory]
    [InlineData(WoodType.Pine)]
    [InlineData(WoodType.Birch)]
    [InlineData(WoodType.Oak)]
    [InlineData(WoodType.Maple)]
    [InlineData(WoodType.Spruce)]
    public void Each_wood_has_a_forest_with_tree_spots_inside_the_map(WoodType wood)
    {
        // Get throws for an unknown name, so a wood without a forest fails here already.
        var forest = Layout.Get(WorldSiteNames.Forest(wood));
        Assert.Equal(WorldSiteKind.ForestGroup, forest.Kind);
        // Selected by wood alone, so the tutorial grove's spots count toward the wood they share.
        var trees = Layout.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Wood == wood).ToList();
        Assert.True(trees.Count >= 10, $"{wood}: {trees.Count} trees");
        Assert.All(trees, t =>
        {
            Assert.InRange(t.Position.X, -TerrainShape.HalfExtent, TerrainShape.HalfExtent);
            Assert.InRange(t.Position.Z, -TerrainShape.HalfExtent, TerrainShape.HalfExtent);
            Assert.False(Layout.Terrain.IsReserved(new Vector2(t.Position.X, t.Position.Z), 1f), t.Name);
        });
    }

    [Fact]
    public void Sites_lie_on_the_terrain_and_the_fall_through_zone_lies_below_it()
    {
        // The fall-through zone is left out because it must lie under the ground, which is checked
        // separately below.
        foreach (var site in Layout.Sites.Where(s => s.Kind != WorldSiteKind.FallThroughZone))
        {
            Assert.Equal(Layout.Terrain.SampleHeight(site.Position.X, site.Position.Z), site.Position.Y, 3);
        }

        var zone = Layout.Get(WorldSiteNames.FallThroughZone);
        var lowest = float.MaxValue;
        for (var x = -TerrainShape.HalfExtent; x <= TerrainShape.HalfExtent; x += 5)
        {
            for (var z = -TerrainShape.HalfExtent; z <= TerrainShape.HalfExtent; z += 5)
            {
                lowest = MathF.Min(lowest, Layout.Terrain.SampleHeight(x, z));
            }
        }

        Assert.True(zone.Position.Y < lowest - 5f, $"zone {zone.Position.Y}, lowest ground {lowest}");
    }

    [Fact]
    public void Safe_points_are_on_walkable_ground_clear_of_buildings_and_water()
    {
        // Listed by exclusion: a new kind of site counts as an obstacle until it is named here,
        // and tree spots count as well.
        var buildings = Layout.Sites.Where(s => s.Kind is not (WorldSiteKind.PlayerSafePoint or WorldSiteKind.PlayerSpawn
            or WorldSiteKind.ForestGroup or WorldSiteKind.FallThroughZone or WorldSiteKind.TimberTruckRoute)).ToList();
        foreach (var p in Layout.OfKind(WorldSiteKind.PlayerSafePoint))
        {
            Assert.True(Layout.Terrain.SlopeDegrees(p.Position.X, p.Position.Z) < 25f, p.Name);
            Assert.NotEqual(SurfaceType.Water, Layout.SurfaceAt(p.Position.X, p.Position.Z));
            foreach (var b in buildings)
            {
                // The larger half size is used on both axes, so a quarter turn of the building
                // makes no difference. A gap on one axis is enough: for a 6 by 2 m half size and a
                // point 7 m away along X only, dx is 1 and dz is -6, which passes.
                var dx = MathF.Abs(p.Position.X - b.Position.X) - MathF.Max(b.HalfSize.X, b.HalfSize.Y);
                var dz = MathF.Abs(p.Position.Z - b.Position.Z) - MathF.Max(b.HalfSize.X, b.HalfSize.Y);
                Assert.True(dx > 0.5f || dz > 0.5f, $"{p.Name} overlaps {b.Name}");
            }
        }
    }

    [Fact]
    public void Surfaces_follow_roads_pads_river_and_forest()
    {
        Assert.Equal(SurfaceType.Dirt, Layout.SurfaceAt(-2, -10));            // the north road
        Assert.Equal(SurfaceType.Concrete, Layout.SurfaceAt(45, -5));          // processing yard
        Assert.Equal(SurfaceType.Water, Layout.SurfaceAt(-70, 95));            // river
        Assert.Equal(SurfaceType.Leafes, Layout.SurfaceAt(-98, -40));          // oak forest floor
        Assert.Equal(SurfaceType.Ground, Layout.SurfaceAt(-70, -100));         // open meadow
        Assert.Equal(SurfaceType.Wood, Layout.SurfaceAt(-40, -85));            // workshop floor
    }

    [Fact]
    public void River_falls_from_its_start_to_the_storage_yard_and_is_below_its_banks()
    {
        // The points must be listed downstream, as each level is compared with the one before it.
        // In these 2D points Y is world Z.
        var pts = Layout.Terrain.RiverPoints;
        var last = float.MaxValue;
        foreach (var p in pts)
        {
            var level = Layout.Terrain.WaterLevel(p.X, p.Y, out var d);
            Assert.True(d < 0.01f);
            Assert.True(level <= last + 1e-3f, "the river must not run uphill");
            last = level;
            // The bank is sampled 12 m off on both axes, about 17 m away diagonally.
            var bank = Layout.Terrain.SampleHeight(p.X + 12, p.Y + 12);
            Assert.True(Layout.Terrain.SampleHeight(p.X, p.Y) < bank, $"bed at {p} is not below its bank");
        }
    }

    [Fact]
    public void The_tool_stand_stands_inside_the_tools_shop_on_its_level_floor_facing_the_same_way()
    {
        var shop = Layout.Get(WorldSiteNames.ToolsShop);
        var stand = Layout.Get(WorldSiteNames.ToolsShopToolStand);
        // Undoing the shop's rotation puts the offset in the shop's own axes, so the checks below
        // hold whichever way the shop faces.
        var local = System.Numerics.Vector3.Transform(stand.Position - shop.Position, System.Numerics.Quaternion.Inverse(shop.Rotation));
        // The stand's half size is added to its offset so that its edge, not just its centre,
        // stays inside: a half width of 1 m in a shop of 5 m allows 4 m off centre. This needs
        // both to share a yaw, which is asserted last.
        Assert.InRange(MathF.Abs(local.X) + stand.HalfSize.X, 0f, shop.HalfSize.X);
        Assert.InRange(MathF.Abs(local.Z) + stand.HalfSize.Y, 0f, shop.HalfSize.Y);
        Assert.True(local.Z < 0f, "the rack stands at the back, away from the open front");
        Assert.Equal(shop.Position.Y, stand.Position.Y, 3);
        Assert.Equal(shop.YawDegrees, stand.YawDegrees);
    }

    [Fact]
    public void Unknown_site_names_fail_with_the_name()
    {
        // The two lookups differ on a missing name: Get throws and names it, TryGet returns false.
        var e = Assert.Throws<KeyNotFoundException>(() => Layout.Get("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        Assert.False(Layout.TryGet("Nowhere", out _));
    }
}
