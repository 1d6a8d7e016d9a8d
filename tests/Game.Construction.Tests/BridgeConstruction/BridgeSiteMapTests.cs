/*
 * Checks the bridge against the world map in two ways. Two tests are pure geometry: they sample
 * the shared static map and bridge layout for deck height, water clearance and the vehicle points
 * at both ends. The third boots a game with only the world and bridge features, looks at the solid
 * colliders while the bridge is unbuilt, loads a finished record into the service and casts the
 * same downward ray again.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>The bridge on the map: the deck over the river's gap in the road, its blockers, and the road around it left open.</summary>
public sealed class BridgeSiteMapTests : IDisposable
{
    /// <summary>
    /// The log is captured because the booted test ends by searching it for errors and exceptions.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Static fields initialise in the order they are written, so the map must stay above the
    /// layout that takes it; swapped, the layout would receive null.
    /// </summary>
    private static readonly WorldLayout Map = WorldLayout.Create();
    private static readonly BridgeSiteLayout Layout = new(Map);

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_deck_closes_the_roads_gap_over_the_river_above_the_ground_and_high_enough_for_floating_wood()
    {
        var south = Layout.At(-Layout.HalfLength, 0f, 0f);
        var north = Layout.At(Layout.HalfLength, 0f, 0f);
        Assert.Equal((48f, 72f), (south.Z, north.Z));
        Assert.Equal((SurfaceType.Dirt, SurfaceType.Dirt), (Map.SurfaceAt(south.X, south.Z - 0.5f), Map.SurfaceAt(north.X, north.Z + 0.5f)));
        // Its ends lie flush on the road: a wheel rolls onto the first board without a step.
        Assert.InRange(Layout.DeckTopAt(-Layout.HalfLength) - Layout.GroundAt(-Layout.HalfLength), 0f, 0.02f);
        Assert.InRange(Layout.DeckTopAt(Layout.HalfLength) - Layout.GroundAt(Layout.HalfLength), 0f, 0.02f);

        var overWater = 0;
        // Quarter-metre steps from end to end; the loop checks ground clearance, slope and, over
        // water, the room below the deck.
        for (var along = -Layout.HalfLength; along <= Layout.HalfLength; along += 0.25f)
        {
            // Distance to the nearer end. Within the blend length the deck may touch the ground;
            // further in it must stand at least 9 cm above it.
            var fromEnd = Layout.HalfLength - MathF.Abs(along);
            Assert.True(Layout.DeckTopAt(along) >= Layout.GroundAt(along) + (fromEnd < BridgeSiteLayout.EndBlendLength ? 0f : 0.09f), $"the deck dips into the ground {along} m from its middle");
            // No step up or down along the deck: its top rises at most as a steep ramp between neighbouring points.
            Assert.InRange(Layout.DeckTopAt(MathF.Min(along + 0.25f, Layout.HalfLength)) - Layout.DeckTopAt(along), -0.15f, 0.15f);
            var p = Layout.At(along, 0f, 0f);
            if (Map.SurfaceAt(p.X, p.Z) == SurfaceType.Water)
            {
                overWater++;
                var water = Map.Terrain.WaterLevel(p.X, p.Z, out _);
                // The underside counts here, not the top: deck top minus thickness must clear the
                // water by 0.6 m.
                Assert.True(Layout.DeckTopAt(along) - BridgeSiteLayout.DeckThickness >= water + 0.6f, $"floating wood hits the deck {along} m from its middle");
            }
        }

        // Guards the water check above against passing unseen: at least 21 samples must have been
        // over water.
        Assert.True(overWater > 20, "the deck crosses the river");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void The_vehicle_safe_points_at_the_bridge_ends_stay_on_open_road(int n)
    {
        var point = Map.Get(WorldSiteNames.VehicleSafePoint(n));
        // Turns the point's half sizes into four rotated world corners, HalfSize.Y acting along Z,
        // and adds the centre as a fifth place to check.
        var corners = new[] { new Vector3(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1) }
            .Select(c => point.Position + Vector3.Transform(c * new Vector3(point.HalfSize.X, 0f, point.HalfSize.Y), point.Rotation))
            .Append(point.Position);
        foreach (var c in corners)
        {
            // Undoing the site's position and rotation gives bridge coordinates, where Z runs
            // along the deck and zero is its middle.
            var local = Vector3.Transform(c - Layout.Site.Position, Quaternion.Inverse(Layout.Site.Rotation));
            Assert.True(MathF.Abs(local.Z) > Layout.HalfLength + 0.5f, $"{point.Name} reaches onto the bridge at {c}");
            Assert.Equal(SurfaceType.Dirt, Map.SurfaceAt(c.X, c.Z));
        }

        Assert.True(Map.Terrain.SlopeDegrees(point.Position.X, point.Position.Z) < 10f);
    }

    [Fact]
    public void Building_the_bridge_closes_only_its_ends_and_the_finished_deck_carries_the_road_over_the_river()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(WorldFeature), typeof(BridgeConstructionFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.2f);
        var world = EngineObject.FindObjectsOfType<BridgeConstructionPresentation>().Single();
        var service = BridgeConstructionService.Instance!;
        Assert.False(service.IsCompleted);

        // Triggers and disabled colliders are left out, so only what can physically stop something
        // before completion remains.
        var solid = world.GetComponentsInChildren<Collider>().Where(c => c.enabled && !c.isTrigger).ToList();
        Assert.Equal(["Blocker north", "Blocker south", "Bridge station"], solid.Select(c => c.name).Order());
        foreach (var blocker in solid.Where(c => c.name.StartsWith("Blocker", StringComparison.Ordinal)))
        {
            var local = Vector3.Transform(blocker.bounds.center - Layout.Site.Position, Quaternion.Inverse(Layout.Site.Rotation));
            // Each blocker's centre lies at the deck's end or up to half a metre inward, so the
            // road outside stays open.
            Assert.InRange(Layout.HalfLength - MathF.Abs(local.Z), 0f, 0.5f);
            Assert.True(blocker.bounds.size.X > 2f * Layout.HalfWidth, "it closes the whole road");
            Assert.True(blocker.bounds.max.Y - Layout.GroundAt(local.Z) > 2f, "it is higher than a jump");
        }

        var stationLayer = world.GetComponentInChildren<BridgeConstructionStation>()!.gameObject.layer;
        Assert.Equal(Common.GameLayers.MiniGame, stationLayer);
        // The ray starts 20 m above the middle and reaches 30 m down. Hitting something else is
        // fine; only a hit on the bridge's own objects fails.
        Assert.False(Physics.Raycast(Layout.At(0f, 0f, 20f), -Vector3.UnitY, out var beforeHit, 30f) && beforeHit.collider.transform.IsChildOf(world.transform));

        // Completes the bridge by loading every recipe line at its required amount, without
        // reservations or deliveries.
        service.LoadFromSaveData(new BridgeConstructionSaveData
        {
            BridgeId = service.Config!.BridgeId,
            RecipeLineProgress = [.. service.Config.RecipeLines.Select(l => new BridgeConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l.RequiredAmount })],
        });
        run.RunFor(0.1f);
        Assert.True(service.IsCompleted);
        Assert.True(world.IsPassageBlocked == false);
        Assert.True(Physics.Raycast(Layout.At(0f, 0f, 20f), -Vector3.UnitY, out var hit, 30f));
        Assert.True(hit.collider.transform.IsChildOf(world.transform));
        Assert.Equal(Layout.FullHeight, hit.point.Y, 1);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
