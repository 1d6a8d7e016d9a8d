/*
 * Checks the first-play places of the default layout as plain data, with no scene built. The tests
 * read one shared layout, pick sites by name or kind and flatten their positions to the ground
 * plane before measuring. The grove is held against the spawn's heading, then the approach zone
 * and the border are tested for what they must enclose and what they must leave out.
 */
using System.Numerics;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

/// <summary>The first-play places on the map: the grove ahead of the spawn, its approach zone and the border.</summary>
public sealed class TutorialGroveMapTests
{
    private static readonly WorldLayout Layout = WorldLayout.Default;

    /// <summary>
    /// Drops the height: in the resulting Vector2, Y holds world Z.
    /// </summary>
    private static Vector2 Xz(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Forest trees are tree spots too, so the name prefix picks out the grove. The layout's order
    /// is kept, and the first test relies on it when it expects tree 1 at index 0.
    /// </summary>
    private static List<WorldSite> GroveTrees() =>
        Layout.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Name.StartsWith("Tree_Tutorial_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_grove_stands_within_15_m_ahead_of_the_spawn_off_the_plaza_and_the_roads()
    {
        var spawn = Layout.Get(WorldSiteNames.PlayerSpawn);
        // Yaw 0 looks along +Z and yaw 90 along +X, hence sine for X and cosine for Z.
        var forward = Vector2.Normalize(new Vector2(MathF.Sin(spawn.YawDegrees * MathF.PI / 180f), MathF.Cos(spawn.YawDegrees * MathF.PI / 180f)));
        var trees = GroveTrees();
        Assert.InRange(trees.Count, 2, 6);
        Assert.Equal(WorldSiteNames.TutorialTreeSpot(1), trees[0].Name);
        Assert.All(trees, t =>
        {
            var offset = Xz(t.Position) - Xz(spawn.Position);
            Assert.True(offset.Length() <= 15f, $"{t.Name} is {offset.Length():0.0} m from the spawn");
            // A tree exactly on the spawn has no direction and gives NaN, which fails the
            // comparison below.
            var angle = MathF.Acos(Vector2.Dot(Vector2.Normalize(offset), forward)) * 180f / MathF.PI;
            Assert.True(angle < 40f, $"{t.Name} is {angle:0}° off the spawn's view");
            Assert.False(Layout.Terrain.IsReserved(Xz(t.Position), 1f), $"{t.Name} is on the plaza, a pad or a road");
            Assert.Equal(WorldLayout.TutorialGroveWood, t.Wood);
        });
        var grove = Layout.Get(WorldSiteNames.TutorialGrove);
        // The length of the half size is half the diagonal: half sizes of 3 and 4 m allow 5 m from
        // the centre.
        Assert.All(trees, t => Assert.True(Vector2.Distance(Xz(t.Position), Xz(grove.Position)) <= grove.HalfSize.Length(), t.Name));
    }

    [Fact]
    public void The_approach_zone_covers_the_grove_but_not_the_spawn()
    {
        var zone = Layout.Get(WorldSiteNames.TutorialApproachZone);
        // Tests along the world axes without the zone's yaw; HalfSize.Y runs along Z.
        bool Inside(Vector2 p) => MathF.Abs(p.X - zone.Position.X) <= zone.HalfSize.X && MathF.Abs(p.Y - zone.Position.Z) <= zone.HalfSize.Y;
        Assert.All(GroveTrees(), t => Assert.True(Inside(Xz(t.Position)), t.Name));
        Assert.False(Inside(Xz(Layout.Get(WorldSiteNames.PlayerSpawn).Position)));
    }

    [Fact]
    public void The_border_holds_spawn_grove_station_and_the_roads_to_the_processing_and_truck_yards_and_keeps_the_forests_out()
    {
        var inside = new List<(string What, Vector2 Point)>
        {
            ("spawn", Xz(Layout.Get(WorldSiteNames.PlayerSpawn).Position)),
            ("stamina station", Xz(Layout.Get(WorldSiteNames.StaminaStation).Position)),
        };
        inside.AddRange(GroveTrees().Select(t => (t.Name, Xz(t.Position))));
        foreach (var name in new[] { WorldSiteNames.ProcessingYard, WorldSiteNames.TimberTruckYard, WorldSiteNames.TutorialApproachZone })
        {
            var site = Layout.Get(name);
            foreach (var (sx, sz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                inside.Add((name + " corner", Xz(site.Position) + new Vector2(sx * site.HalfSize.X, sz * site.HalfSize.Y)));
            }
        }

        // The roads spawn → processing yard → truck yard, sampled every metre.
        Vector2[][] roads = [[new(0, -40), new(20, -25), new(40, -12)], [new(52, -18), new(70, -35), new(80, -40)]];
        foreach (var road in roads)
        {
            for (var i = 0; i + 1 < road.Length; i++)
            {
                // Truncated, and both ends are included: the first leg is 25 m and gets 25 steps
                // of 1 m, the second is 23.9 m and gets 23 slightly longer ones. A leg must be at
                // least 1 m long, or the division below is by zero.
                var steps = (int)Vector2.Distance(road[i], road[i + 1]);
                for (var s = 0; s <= steps; s++)
                {
                    inside.Add(("road", Vector2.Lerp(road[i], road[i + 1], s / (float)steps)));
                }
            }
        }

        Assert.All(inside, p => Assert.True(Layout.IsInsideTutorialBorder(p.Point), $"{p.What} at {p.Point} is outside the border"));
        Assert.All(Layout.OfKind(WorldSiteKind.ForestGroup), f => Assert.False(Layout.IsInsideTutorialBorder(Xz(f.Position)), f.Name));
        Assert.False(Layout.IsInsideTutorialBorder(Xz(Layout.Get(WorldSiteNames.BridgeSite).Position)));
    }
}
