/*
 * Loads the game scene with the world, wood processing and house features and checks that the
 * house parts stand where the layout puts them. The first test compares positions and references,
 * then switches on the walls and pushes the door through the physics. The second looks at the
 * surfaces that take furniture and finds the floor's with rays from above. Much of the house is
 * inactive while it is locked, so objects are searched for with inactive ones included and
 * switched on by hand where physics needs them.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.HouseConstruction;
using Calderwynfield.World;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>The house at its plot in the game scene: its station by the road, the unlock sign, and the door hung in the walls.</summary>
public sealed class HouseSiteGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_station_sign_and_door_stand_at_their_sites_and_a_push_swings_the_door_on_its_hinge()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(WorldFeature), typeof(WoodProccessing.WoodProcessingFeature), typeof(HouseConstructionFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.2f);
        var layout = WorldLayout.Default;
        var station = EngineObject.FindObjectsOfType<HouseConstructionStation>(true).Single();
        Assert.True(Vector3.Distance(layout.Get(WorldSiteNames.HouseStation).Position, station.transform.position) < 0.01f);
        Assert.False(station.VisualRoot.activeSelf); // the house is locked
        var sign = EngineObject.FindObjectsOfType<HouseConstructionUnlockRequirementsTextView>(true).Single();
        Assert.True(Vector3.Distance(layout.Get(WorldSiteNames.HouseUnlockSign).Position, sign.transform.position) < 0.01f);
        var flow = EngineObject.FindObjectsOfType<HouseConstructionUnlockController>(true).Single();
        // The unlock flow must point at the real stations from the wood processing feature, in
        // this order, since the sign numbers them as they are listed.
        Assert.Equal(["Debarking", "RectangleBeam"], flow.RequiredStations.Select(s => s!.Config!.StationType.ToString()));
        Assert.Same(station.transform, EngineObject.FindObjectsOfType<HouseConstructionTutorialFlowController>(true).Single().ApproachPointerTarget);

        var door = EngineObject.FindObjectsOfType<HingeDoor>(true).Single();
        Assert.False(door.gameObject.activeInHierarchy); // it hangs in the walls, not built yet
        // The door's parent is the finished walls, hidden at this point. Switching it on skips the
        // building and brings the door into the physics.
        door.transform.parent!.gameObject.SetActive(true);
        run.RunFor(3f); // long enough to fall asleep
        // Taken after the door has settled and before the push, so it serves both as the zero
        // point of the swing and as the position compared with the layout.
        var start = door.transform.position;
        // Starts 3 units out along X, shifted 0.2 along Z from the door's position, and looks back
        // at it. The hit gives both the body to push and the point to push at.
        var ray = new Ray(start + new Vector3(3f, 0f, 0.2f), -Vector3.UnitX);
        Assert.True(Physics.Raycast(ray, out var hit, 10f));
        Assert.Same(door.Body, hit.rigidbody); // what the player walks into is the door's own body
        // The push goes against the struck face at the hit point. The hinge holds the body, so the
        // impulse becomes a turn, and the door also has to wake from its sleep.
        door.Body!.AddForceAtPosition(new Vector3(-40f, 0f, 0f), hit.point, ForceMode.Impulse);
        run.RunFor(0.5f);
        Assert.True(Vector3.Distance(start, door.transform.position) > 0.2f, "the door swung about its hinge");
        Assert.Equal(WorldLayout.Default.Get(WorldSiteNames.HouseDoor).Position.X, start.X, 1);
        // The presentation's set-up warnings are not errors, so messages with its prefix are
        // looked for separately: any of them would mean that the scene's house is wired wrongly.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception || l.Message.StartsWith(HouseConstructionPresentation.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_finished_stages_take_furniture_on_the_floor_on_the_walls_and_under_the_roof()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(WorldFeature), typeof(WoodProccessing.WoodProcessingFeature), typeof(HouseConstructionFeature)));
        run.RunUntilGameStarted();
        var surfaces = EngineObject.FindObjectsOfType<FurniturePlacementSurface>(true).ToList();
        var types = surfaces.Select(s => s.SurfaceType).ToList();
        // The surfaces are expected in building order: the floor first, the ceiling last and walls
        // between them. The second half of the test relies on this when it takes the first entry
        // as the floor.
        Assert.Equal(FurniturePlacementSurfaceType.Floor, types[0]);
        Assert.Equal(FurniturePlacementSurfaceType.Ceiling, types[^1]);
        Assert.All(types.Skip(1).SkipLast(1), t => Assert.Equal(FurniturePlacementSurfaceType.Wall, t));
        Assert.All(surfaces, s => Assert.Equal("Finished", s.name));

        // The built foundation: a ray down onto the floor finds its surface, whichever half it hits.
        var floor = surfaces[0];
        // An inactive surface has no collider for a ray to hit, so it is switched on and given a
        // moment to enter the physics.
        floor.gameObject.SetActive(true);
        run.RunFor(0.1f);
        var centre = floor.transform.position;
        foreach (var side in new[] { -1f, 1f })
        {
            // Tries two opposite corners, (-0.8, -0.8) and (0.8, 0.8) in the floor's own space,
            // each 2 above the floor's top. The ray is 5 long and so reaches it with room to
            // spare.
            var from = floor.transform.TransformPoint(new Vector3(side * 0.8f, HouseSiteBuilder.FloorTop + 2f, side * 0.8f));
            Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 5f));
            Assert.Same(floor, FurniturePlacementSurface.Of(hit.collider));
            Assert.Equal(centre.Y + HouseSiteBuilder.FloorTop, hit.point.Y, 2);
        }
    }
}
