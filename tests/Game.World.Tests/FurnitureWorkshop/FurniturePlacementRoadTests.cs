/*
 * Walks a player through carrying a chair into the furniture workshop, turning its ghost on the
 * floor and setting it down, using the same keys and movement as in play. It is one long scene in
 * which each step needs the one before: the chair settles and is taken up, the player enters and
 * looks at the floor, the ghost appears, R turns it and E places it. RoadPlayer drives the player
 * and waits on conditions with a time limit, Road does the taking up, and
 * FurniturePlacementController supplies the ghost's state. At the end the chair is taken up again
 * and the log must hold no errors.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The booted game played with keys: a chair carried into the workshop, its ghost on the floor turned with R and placed with E.</summary>
public sealed class FurniturePlacementRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_chair_carried_onto_the_workshop_floor_shows_its_ghost_turns_with_R_and_E_places_it_where_it_can_be_taken_again()
    {
        // The chair is requested before the boot, so that it is already in the scene when it is
        // looked up below.
        DeveloperCarryableSpawner.RequestedItems.Add(CarryableId.Furniture_Chair);
        var player = new RoadPlayer(_host);
        player.Boot(FurnitureCraftingScene.Document());
        var road = new Road.Road(player) { Notes = n => output.WriteLine($"{Time.time,6:F1} s: {n}") };
        var chair = EngineObject.FindObjectsOfType<FurnitureCarryable>().Single();
        // Taking it up has to wait until the dropped chair has come to rest.
        player.Until("the chair comes to rest", () => !chair.IsSettling, 6f, "the dropped chair does not settle");
        road.TakeUp("take the chair", chair);
        var controller = player.Player.GetComponent<FurniturePlacementController>()!;
        Assert.Same(controller, player.Player.Interaction!.FurniturePlacementController);
        var rotate = player.Player.ControlUI!.FurniturePlacementRotateButton!;
        Assert.False(rotate.activeSelf);

        var site = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single().transform;
        // Stands the player 7 units out along the station's forward axis, and the half turn about
        // Y makes the view point back at the station.
        player.Player.PlaceCharacter(site.TransformPoint(new Vector3(0f, 1.2f, 7f)), site.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        player.Run(1f);
        // Two waypoints: first straight in along the middle, then over to the side, which leaves
        // the floor spot 2.2 units ahead (from z 1.2 to z -1).
        player.WalkTo("walk in through the door", 0.4f, 20f, site.TransformPoint(new Vector3(0f, 0f, 3.5f)), site.TransformPoint(new Vector3(-2.5f, 0f, 1.2f)));
        var spot = site.TransformPoint(new Vector3(-2.5f, 0.1f, -1f));
        player.LookAt("look at the floor", spot, 0.3f);
        player.Until("the ghost stands on the floor", () => controller.HasPlacementContext, 1f, "no ghost on the workshop floor");
        Assert.Equal(FurniturePlacementSurfaceType.Floor, controller.ActiveSurface!.SurfaceType);
        Assert.True(controller.IsPlacementValid, "the floor there is free");
        // The ghost's colour must agree with the verdict, so the material is compared with the
        // configured one and not just the flag.
        Assert.Same(controller.RuntimeConfig!.ValidMaterial, controller.ActiveGhost!.Renderers.Single().sharedMaterial);
        Assert.True(rotate.activeSelf, "the rotate button shows on a floor");
        player.ExpectOffer("E places the chair", InteractionTypes.PlaceFurniture);

        player.Press(KeyCode.R, 1f);
        // Holding R for a second turns the ghost about a quarter turn; the 10 degrees either way
        // leave room for frame steps.
        Assert.InRange(controller.FloorYaw, 80f, 100f);
        // Target and rotation are noted before E is pressed, because they describe the ghost,
        // which is only there while the chair is being placed.
        var target = controller.TargetPosition;
        var rotation = controller.TargetRotation;
        var placed = new List<FurnitureCarryable>();
        FurniturePlacementController.OnAnyFurniturePlaced += placed.Add;
        player.Press(KeyCode.E);
        // The chair flies to its spot, so the event, and not the key press, tells when it has
        // arrived.
        player.Until("the chair flies to its spot", () => placed.Count > 0, 1f, "E did not place it");
        Assert.Equal([chair], placed);
        Assert.True(Vector3.Distance(target, chair.transform.position) < 0.001f, $"the chair stands at {chair.transform.position}, not {target}");
        // For unit quaternions the dot product is 1 when both rotations are equal; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(rotation, chair.transform.rotation) > 0.9999f);
        Assert.False(player.Shoulder.Contains(chair));
        Assert.False(rotate.activeSelf);

        player.Run(1f);
        // Proves that the placed chair is an ordinary carryable again and not locked to the floor.
        road.TakeUp("take the placed chair again", chair);
        Assert.True(player.Shoulder.Contains(chair));
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }
}
