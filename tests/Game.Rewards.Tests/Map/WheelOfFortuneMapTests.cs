using System.Numerics;
using Calderwynfield.FortuneWheel;
using Calderwynfield.Player;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Game.Tests.Map;

/// <summary>Where the wheel of fortune stands: back from the road, its chute toward open ground.</summary>
public sealed class WheelOfFortuneMapTests
{
    private static readonly WorldLayout Layout = WorldLayout.Create();

    [Fact]
    public void The_chute_throws_onto_open_ground_off_every_road_and_the_spawn_and_push_points_lie_inside_the_machine()
    {
        var site = Layout.Get(WorldSiteNames.WheelOfFortune);
        Vector2 Flat(Vector3 local)
        {
            var world = site.Position + Vector3.Transform(local, site.Rotation);
            return new Vector2(world.X, world.Z);
        }

        foreach (var point in new[] { WheelOfFortuneBuilder.SpawnPointLocal, WheelOfFortuneBuilder.PushPointLocal })
        {
            Assert.InRange(MathF.Abs(point.X), 0f, WheelOfFortuneBuilder.ChuteHalfWidth - WheelOfFortuneBuilder.PrizeSize / 2f);
            Assert.InRange(point.Z, -WheelOfFortuneBuilder.CabinetHalfDepth, WheelOfFortuneBuilder.CabinetHalfDepth);
            Assert.InRange(point.Y, WheelOfFortuneBuilder.PrizeSize / 2f, WheelOfFortuneBuilder.ChuteHeight - WheelOfFortuneBuilder.PrizeSize / 2f);
        }

        // Where a thrown prize comes down: up to 4 m out of the chute, a metre to either side.
        for (var out_ = 0.5f; out_ <= 4f; out_ += 0.25f)
        {
            for (var side = -1f; side <= 1f; side += 0.5f)
            {
                var p = Flat(new Vector3(side, 0f, WheelOfFortuneBuilder.CabinetHalfDepth + out_));
                Assert.False(Layout.Terrain.IsReserved(p, 0.5f), $"the landing ground at {p} lies on a road or a pad");
                Assert.NotEqual(SurfaceType.Water, Layout.SurfaceAt(p.X, p.Y));
                Assert.False(Layout.IsInForest(p), $"{p} is in a forest");
            }
        }

        // The player on the road sees the face: the road lies in front of the wheel, within sight.
        var roadAhead = Enumerable.Range(4, 12).Select(m => Flat(new Vector3(0f, 0f, m))).Any(p => Layout.Terrain.IsReserved(p, 0f));
        Assert.True(roadAhead, "the face looks toward the road");
        Assert.False(SiteMarkers.IsMarked(WorldSiteKind.WheelOfFortune));
    }
}
