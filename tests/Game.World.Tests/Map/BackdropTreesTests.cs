/*
 * Checks the generated scenery trees against the world layout: same result on each planting,
 * positions within the terrain and on its surface, and distance from reserved ground, forests and
 * site footprints. One layout and one planting are made once and shared by the tests, which only
 * read them.
 */
using System.Numerics;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

public class BackdropTreesTests
{
    private static readonly WorldLayout Layout = WorldLayout.Create();
    private static readonly IReadOnlyList<BackdropTree> Trees = BackdropTrees.Plant(Layout);

    [Fact]
    public void The_planting_is_the_same_every_time()
    {
        // Starts from a newly created layout, so both the layout and the planting have to be
        // repeatable.
        Assert.Equal(Trees, BackdropTrees.Plant(WorldLayout.Create()));
    }

    [Fact]
    public void Scenery_trees_stand_on_the_map_off_roads_pads_river_and_forests()
    {
        Assert.True(Trees.Count > 200, $"{Trees.Count} scenery trees make no forest valley");
        var forests = Layout.OfKind(WorldSiteKind.ForestGroup).ToList();
        Assert.All(Trees, t =>
        {
            var p = new Vector2(t.Position.X, t.Position.Z);
            Assert.InRange(p.X, -TerrainShape.HalfExtent, TerrainShape.HalfExtent);
            Assert.InRange(p.Y, -TerrainShape.HalfExtent, TerrainShape.HalfExtent);
            Assert.Equal(Layout.Terrain.SampleHeight(p.X, p.Y), t.Position.Y, 3);
            // The 0.01 taken off keeps a tree that stands exactly at the clearance from failing
            // through rounding.
            Assert.False(Layout.Terrain.IsReserved(p, BackdropTrees.Clearance - 0.01f), $"tree at {p} on a road, pad or the river");
            Assert.DoesNotContain(forests, f => Vector2.Distance(p, new Vector2(f.Position.X, f.Position.Z)) < f.HalfSize.X);
        });
    }

    [Fact]
    public void Scenery_trees_keep_clear_of_every_site_footprint()
    {
        var sites = Layout.Sites.Where(s => s.Kind is not (WorldSiteKind.ForestGroup or WorldSiteKind.TreeSpot
            or WorldSiteKind.FallThroughZone));
        foreach (var site in sites)
        {
            // Undoing the site's rotation puts the tree in the site's own axes, so a plain box
            // test also works for turned sites.
            var inverse = Quaternion.Inverse(site.Rotation);
            foreach (var t in Trees)
            {
                var local = Vector3.Transform(t.Position - site.Position, inverse);
                // Adds 1 m on each side: half sizes of 4 and 3 forbid trees where local X is
                // within 5 and local Z within 4. HalfSize.Y measures along Z.
                Assert.False(MathF.Abs(local.X) < site.HalfSize.X + 1f && MathF.Abs(local.Z) < site.HalfSize.Y + 1f,
                    $"scenery tree at {t.Position} stands on {site.Name}");
            }
        }
    }
}
