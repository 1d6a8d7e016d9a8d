/*
 * Drives the furniture placement controller on a headless host and checks the ghost, the refusals,
 * the flight of a placed piece and the rotate button. The constructor wires an eye with the
 * controller to the carry rig's shoulder stack and records two static controller events in lists.
 * A test then usually calls Shoulder to put a piece on top of the stack and LookAt to aim the eye,
 * in either order, and steps the rig. The controller's state is read after such steps, because a
 * moved eye or a new obstacle counts only once the rig has stepped. Disposing the host ends each
 * test.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Player;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>
/// Furniture placement on a small rig: the carry rig's ground and shoulder stack, an eye at (0, 1.6, 0) with the
/// placement controller, a floor surface over the ground and the shipped furniture templates.
/// </summary>
public sealed class FurniturePlacementTests : IDisposable
{
    private const float EyeHeight = 1.6f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CarryRig _rig;
    private readonly Transform _eye;
    private readonly FurniturePlacementController _controller;
    /// <summary>
    /// Filled by the static placement event, so a test can check both that a landing was announced
    /// and that it was announced once.
    /// </summary>
    private readonly List<FurnitureCarryable> _placed = new();
    private readonly List<bool> _buttonChanges = new();

    /// <summary>
    /// The eye stays inactive while its components are added and wired, and is activated once the
    /// controller has its vision, stack, config and ray mask. The event handlers are attached
    /// before the first step, so no change made during a step is missed.
    /// </summary>
    public FurniturePlacementTests()
    {
        _rig = new CarryRig(_host);
        foreach (var template in FurnitureWorkshopAssets.FinishedTemplates(FurnitureWorkshopAssets.LoadDatabase()))
        {
            _rig.Database.AddTemplate(template);
        }

        // The slab is 0.2 thick round y = 0, so its top lies at y = 0.1; that is why the floor
        // aims below use 0.1 as their height. It reaches 10 to each side.
        Surface("Floor", FurniturePlacementSurfaceType.Floor, new Vector3(0f, 0f, 0f), new Vector3(20f, 0.2f, 20f), trigger: true);
        var eyeObject = new GameObject("Eye");
        eyeObject.SetActive(false);
        eyeObject.transform.position = new Vector3(0f, EyeHeight, 0f);
        _eye = eyeObject.transform;
        var vision = eyeObject.AddComponent<Vision>();
        vision.Camera = eyeObject.AddComponent<Camera>();
        _controller = eyeObject.AddComponent<FurniturePlacementController>();
        _controller.Vision = vision;
        _controller.ShoulderStack = _rig.Stack;
        _controller.RuntimeConfig = FurniturePlacementAssets.RuntimeConfig;
        // The ray may hit every layer except the player's own and the one set aside to be ignored,
        // so crates and mist on other layers can stand in its way.
        _controller.SurfaceRaycastMask = ~GameLayers.Mask(GameLayers.Player, GameLayers.IgnoreRaycast);
        _controller.EnableDebugLogs = true;
        eyeObject.SetActive(true);
        FurniturePlacementController.OnAnyFurniturePlaced += _placed.Add;
        FurniturePlacementController.OnRotateButtonVisibilityChanged += _buttonChanges.Add;
        _rig.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The trigger flag picks the layer too: a trigger goes on the placement layer, a solid surface
    /// such as a wall stays on the default one. Both must be found by the aim.
    /// </summary>
    private static FurniturePlacementSurface Surface(string name, FurniturePlacementSurfaceType type, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name) { layer = trigger ? GameLayers.PlacementSurface : GameLayers.Default };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        go.AddComponent<FurniturePlacementSurface>().SurfaceType = type;
        return go.GetComponent<FurniturePlacementSurface>()!;
    }

    /// <summary>
    /// A plain collider without a placement surface component, used to stand before the aim or to
    /// fill the spot where the piece would go.
    /// </summary>
    private static GameObject Block(string name, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Spawns the piece far outside the 20 wide floor, so that it doesn't disturb the aim, then
    /// adds it to the stack. The second of running lets it settle before it's checked as the top
    /// item, which the placement controller works from.
    /// </summary>
    private FurnitureCarryable Shoulder(CarryableId id = CarryableId.Furniture_Chair, float x = 30f)
    {
        var item = Assert.IsType<FurnitureCarryable>(_rig.Spawn(id, new Vector3(x, 0.5f, 0f)));
        Assert.True(_rig.Stack!.TryAdd(item));
        _rig.RunFor(1f);
        Assert.Same(item, _rig.Stack.GetTopItem());
        return item;
    }

    /// <summary>
    /// The direction runs from the eye to the point: for the usual floor aim (0, 0.1, 2.5) it is
    /// (0, -1.5, 2.5), so the ray falls 0.6 for each unit forward. The steps afterwards let the
    /// controller answer for the new aim before a test reads it.
    /// </summary>
    private void LookAt(Vector3 point)
    {
        _eye.rotation = Quaternion.LookRotation(point - _eye.position, Vector3.UnitY);
        _rig.Step(2);
    }

    /// <summary>
    /// Needs a live ghost; turns one of its local axes into a world direction, so a pose can be
    /// checked without comparing quaternions.
    /// </summary>
    private Vector3 GhostAxis(Vector3 local) => Vector3.Transform(local, _controller.ActiveGhost!.transform.rotation);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// A ghost shows where the surface's types and the piece's types share a flag. The rotate
    /// button asks for more: a surface typed as both floor and wall still shows the ghost but no
    /// button. The zero vectors belong to rows without a ghost, where no direction is checked.
    /// </summary>
    public static TheoryData<string, FurniturePlacementSurfaceType, FurniturePlacementSurfaceType, bool, bool, Vector3> SurfaceCases => new()
    {
        // geometry, the surface's type, the piece's types, a ghost shows, the rotate button shows, the piece's +Z in the world
        { "floor", FurniturePlacementSurfaceType.Floor, FurniturePlacementSurfaceType.Floor, true, true, Vector3.UnitZ },
        { "wall", FurniturePlacementSurfaceType.Wall, FurniturePlacementSurfaceType.Floor, false, false, Vector3.Zero },
        { "wall", FurniturePlacementSurfaceType.Wall, FurniturePlacementSurfaceType.Floor | FurniturePlacementSurfaceType.Wall, true, false, -Vector3.UnitZ },
        { "floor", FurniturePlacementSurfaceType.Floor | FurniturePlacementSurfaceType.Wall, FurniturePlacementSurfaceType.Floor, true, false, Vector3.UnitZ },
        { "ceiling", FurniturePlacementSurfaceType.Ceiling, FurniturePlacementSurfaceType.Ceiling, true, false, -Vector3.UnitY },
        { "ceiling", FurniturePlacementSurfaceType.Ceiling, FurniturePlacementSurfaceType.Floor, false, false, Vector3.Zero },
    };

    /// <summary>
    /// Each row builds its own surface, aims at a point on its face and compares the controller's
    /// state with the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void The_surfaces_type_and_the_pieces_types_decide_the_ghost_its_pose_and_the_rotate_button(string geometry,
        FurniturePlacementSurfaceType surfaceType, FurniturePlacementSurfaceType pieceTypes, bool showsGhost, bool showsButton, Vector3 forward)
    {
        var chair = Shoulder();
        // The ghost template and height offset are carried over from the shipped settings, so the
        // supported types are what the row varies.
        chair.PlacementSettings = new FurniturePlacementSettings
        {
            SupportsPlacement = true, SupportedSurfaceTypes = pieceTypes, GhostTemplate = chair.PlacementSettings.GhostTemplate,
            HeightOffset = chair.PlacementSettings.HeightOffset,
        };
        Vector3 aim;
        switch (geometry)
        {
            case "wall":
                // Centred at z = 3 and 0.2 thick, the wall has its near face at z = 2.9, which is
                // where the aim lies.
                Surface("Wall", surfaceType, new Vector3(0f, 1.5f, 3f), new Vector3(6f, 3f, 0.2f));
                aim = new Vector3(0f, 1.4f, 2.9f);
                break;
            case "ceiling":
                // The slab's underside is at 3.1 - 0.1 = 3, the height of the aim.
                Surface("Ceiling", surfaceType, new Vector3(0f, 3.1f, 0f), new Vector3(6f, 0.2f, 6f));
                aim = new Vector3(0f, 3f, 2f);
                break;
            default:
                // The fixture's floor lies in the same place and would answer with its own type,
                // so it has to go before the typed one is built.
                EngineObject.Destroy(FindFloor().gameObject);
                Surface("Typed floor", surfaceType, new Vector3(0f, 0f, 0f), new Vector3(20f, 0.2f, 20f), trigger: true);
                aim = new Vector3(0f, 0.1f, 2.5f);
                break;
        }

        LookAt(aim);
        Assert.Equal((showsGhost, showsButton), (_controller.HasPlacementContext, _controller.IsRotateButtonVisible));
        Assert.Equal(showsGhost, _controller.ActiveGhost is not null);
        if (showsGhost)
        {
            Near(forward, GhostAxis(Vector3.UnitZ));
            // The offset is added along world up in the wall and ceiling rows too, not along the
            // surface's normal.
            Near(aim + (Vector3.UnitY * chair.PlacementSettings.HeightOffset), _controller.TargetPosition, 0.05f);
            Assert.True(_controller.IsPlacementValid);
        }
    }

    /// <summary>
    /// The same piece is tried on both surfaces: the floor must give no context, and the wall built
    /// afterwards must give a valid one.
    /// </summary>
    [Fact]
    public void The_shipped_shelf_hangs_on_a_wall_its_back_against_it_and_shows_no_ghost_on_the_floor()
    {
        var shelf = Shoulder(CarryableId.Furniture_Wall_Shelf_01);
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.False(_controller.HasPlacementContext);

        Surface("Wall", FurniturePlacementSurfaceType.Wall, new Vector3(0f, 1.5f, 3f), new Vector3(6f, 3f, 0.2f));
        LookAt(new Vector3(0f, 1.4f, 2.9f));
        Assert.True(_controller.IsPlacementValid);
        Assert.False(_controller.IsRotateButtonVisible);
        Near(-Vector3.UnitZ, GhostAxis(Vector3.UnitZ)); // its front faces the room
        Near(Vector3.UnitY, GhostAxis(Vector3.UnitY));
        // The target is the middle of the shelf's depth, so it stands half that depth in front of
        // the wall's face at 2.9. A depth of 0.3 would give z = 2.75.
        var (min, max) = FurnitureDesigns.WallShelf.Bounds();
        Near(new Vector3(0f, 1.4f, 2.9f - (max.Z - min.Z) * 0.5f), _controller.TargetPosition);

        Assert.True(_controller.TryPlaceActiveFurniture());
        _rig.RunFor(1f);
        Assert.Same(shelf, Assert.Single(_placed));
        Near(2.9f * Vector3.UnitZ, new Vector3(0f, 0f, shelf.GetComponent<Collider>()!.bounds.max.Z)); // the back touches the wall
    }

    /// <summary>
    /// Single throws unless exactly one surface bears this name, so a test that destroys the floor
    /// must look it up first.
    /// </summary>
    private static FurniturePlacementSurface FindFloor() =>
        EngineObject.FindObjectsOfType<FurniturePlacementSurface>().Single(s => s.name == "Floor");

    /// <summary>
    /// Obstacles are put in turn before the aim and beside it, then another item goes on top of the
    /// stack; the eye itself never moves after the first look.
    /// </summary>
    [Fact]
    public void Only_the_top_item_counts_and_only_the_nearest_hit_that_is_not_the_piece_or_its_ghost_decides()
    {
        var chair = Shoulder();
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.True(_controller.HasPlacementContext, "the floor under the aim shows the ghost");
        var ghost = _controller.ActiveGhost!;
        // The ghost stands on the floor: the aimed point raised by half the chair's height.
        Assert.Equal(chair.PlacementSettings.HeightOffset, _controller.TargetPosition.Y - 0.1f, 0.02f);

        // The ray from (0, 1.6, 0) has dropped to 0.9, the crate's top, at z = 1.17, within the
        // crate's 1 to 2, so it's hit before the floor.
        var box = Block("Crate", new Vector3(0f, 0.8f, 1.5f), new Vector3(1f, 0.2f, 1f));
        _rig.Step(2);
        Assert.False(_controller.HasPlacementContext, "a crate between the eye and the floor hides it");
        // The ghost is destroyed when the context is lost, not merely hidden, so a reference kept
        // from before is dead.
        Assert.False(EngineObject.Alive(ghost));
        EngineObject.Destroy(box);

        var mist = Block("Mist", new Vector3(0f, 0.8f, 1.5f), new Vector3(1f, 0.2f, 1f), trigger: true);
        _rig.Step(2);
        Assert.False(_controller.HasPlacementContext, "a trigger in front stops the ray");
        EngineObject.Destroy(mist);
        // This box spans x from 0.1 to 0.5, so the ray at x = 0 passes beside it, while its volume
        // reaches into the chair's spot. That tests the overlap check apart from the ray.
        Block("Mist at the spot", new Vector3(0.3f, 0.3f, 2.5f), new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
        _rig.Step(2);
        Assert.True(_controller.IsPlacementValid, "a trigger round the spot does not block the ghost");

        var log = _rig.Spawn(CarryableId.Log_Pine_Middle_Debarked, new Vector3(-30f, 0.5f, 0f));
        _rig.Stack!.Restore(log, 1); // as a loaded save may stack it: furniture takes nothing on top when taken
        _rig.RunFor(1f);
        Assert.Same(log, _rig.Stack.GetTopItem());
        Assert.False(_controller.HasPlacementContext, "a log on top of the chair shows no ghost");
        Assert.Null(_controller.ActiveGhost);
    }

    /// <summary>
    /// The crate stands beside the ray but inside the spot, so the context stays and validity alone
    /// changes.
    /// </summary>
    [Fact]
    public void A_blocked_spot_turns_the_ghost_red_refuses_the_placement_and_clearing_it_turns_the_ghost_green()
    {
        Shoulder();
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        var config = _controller.RuntimeConfig!;
        // Kept across the whole test: the same renderer must change its material, which also shows
        // that the ghost isn't rebuilt when validity changes.
        var renderer = _controller.ActiveGhost!.Renderers.Single();
        Assert.Same(config.ValidMaterial, renderer.sharedMaterial);
        // Subscribed after the ghost is up, so the count starts from the valid state: one change
        // when the spot is blocked, a second when it's cleared, and none for the steps between.
        var changes = 0;
        FurniturePlacementController.OnPlacementContextChanged += () => changes++;

        var crate = Block("Crate", new Vector3(0.3f, 0.3f, 2.5f), new Vector3(0.4f, 0.4f, 0.4f));
        _rig.Step(3);
        Assert.Equal((true, false, 1), (_controller.HasPlacementContext, _controller.IsPlacementValid, changes));
        Assert.Same(config.InvalidMaterial, renderer.sharedMaterial);
        Assert.False(_controller.TryPlaceActiveFurniture());
        // Compared by its ending, which leaves room for a prefix in the logged line.
        Assert.Contains(_host.Log, l => l.Message.EndsWith(FurniturePlacementController.RejectedMessage, StringComparison.Ordinal));

        crate.transform.position = new Vector3(3f, 0.3f, 2.5f);
        _rig.Step(3);
        Assert.Equal((true, 2), (_controller.IsPlacementValid, changes));
        Assert.Same(config.ValidMaterial, renderer.sharedMaterial);
    }

    /// <summary>
    /// The turn belongs to the piece on top: losing sight of the floor keeps it, while a change of
    /// the top piece sets it back to zero.
    /// </summary>
    [Fact]
    public void Holding_the_rotate_button_for_two_seconds_turns_the_ghost_half_round_and_each_piece_keeps_its_own_turn()
    {
        var first = Shoulder();
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.Equal([true], _buttonChanges);
        var button = new GameObject("Rotate").AddComponent<FurniturePlacementRotateButton>();
        button.OnPointerDown(null);
        _rig.RunFor(2f);
        button.OnPointerUp(null);
        _rig.Step();
        // The 1.6 degrees allowed equal about 0.018 seconds of turning. On a unit axis that is a
        // shift of about 0.028, hence the 0.03 in the next check.
        Assert.Equal(180f, _controller.FloorYaw, 1.6f); // 90 degrees a second, give or take a frame
        Near(-Vector3.UnitZ, GhostAxis(Vector3.UnitZ), 0.03f);

        LookAt(new Vector3(0f, 2f, 5f)); // away from the floor and back: the same piece keeps its turn
        Assert.Null(_controller.ActiveGhost);
        Assert.Equal([true, false], _buttonChanges);
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.Equal(180f, _controller.FloorYaw, 1.6f);

        // Another piece on top starts straight, and so does the first one again after it.
        _rig.Stack!.Remove(first);
        // Off the stack, the piece gets its world physics back and is moved aside; the table is
        // spawned on the opposite side so that the two don't meet.
        first.ForceEnableWorldPhysics();
        first.transform.position = new Vector3(30f, 0.5f, 0f);
        var second = Shoulder(CarryableId.Furniture_Table, -30f);
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.Equal(0f, _controller.FloorYaw);
        _rig.Stack.Remove(second);
        second.ForceEnableWorldPhysics();
        second.transform.position = new Vector3(-30f, 0.5f, 0f);
        Assert.True(_rig.Stack.TryAdd(first));
        _rig.RunFor(1f);
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.Equal(0f, _controller.FloorYaw);
    }

    /// <summary>
    /// The arc is recomputed here from the start, the target and the elapsed time, and compared
    /// with the piece after each step of the flight.
    /// </summary>
    [Fact]
    public void A_placement_flies_the_piece_along_its_arc_to_the_exact_pose_once_and_leaves_it_to_be_taken_again()
    {
        var chair = Shoulder();
        LookAt(new Vector3(0.2f, 0.1f, 2.5f));
        // Pose and start are read before placing, since the call drops the context and its ghost
        // at once.
        var target = _controller.TargetPosition;
        var rotation = _controller.TargetRotation;
        var start = chair.transform.position;
        var contextChanges = 0;
        FurniturePlacementController.OnPlacementContextChanged += () => contextChanges++;
        Assert.True(_controller.TryPlaceActiveFurniture());
        var startTime = Time.time;
        // No step has run yet: the call itself ends the context, and raises its change event once.
        Assert.Equal((false, false, 1), (_controller.HasPlacementContext, _controller.IsPlacementValid, contextChanges));
        Assert.Null(_controller.ActiveGhost);
        Assert.False(_rig.Stack!.Contains(chair));
        // A second request during the flight is refused and logged like one for a blocked spot.
        Assert.False(_controller.TryPlaceActiveFurniture());
        Assert.Contains(_host.Log, l => l.Message.EndsWith(FurniturePlacementController.RejectedMessage, StringComparison.Ordinal));

        var middle = (Distance: float.MaxValue, Lift: 0f);
        while (_controller.IsPlacementInProgress)
        {
            _rig.Step();
            // The step that ends the flight also sets the final pose and raises the event, so the
            // checks for a piece still in the air must not run after it.
            if (!_controller.IsPlacementInProgress)
            {
                break;
            }

            // Time is eased first over 0.35 seconds, and the result is smoothed again for the
            // straight part. At p = 0.25 the piece has gone 0.1875 - 0.03125 = 0.156 of the way,
            // while its lift is 0.35 * sin(45°) = 0.247.
            var p = Easing.Evaluate(Ease.InOutSine, Math.Clamp((Time.time - startTime) / 0.35f, 0f, 1f));
            var smooth = (3f * p * p) - (2f * p * p * p);
            Near(start + ((target - start) * smooth) + (Vector3.UnitY * 0.35f * MathF.Sin(MathF.PI * p)), chair.transform.position, 0.03f);
            Assert.Empty(_placed);
            if (MathF.Abs(p - 0.5f) < middle.Distance)
            {
                // Keeps the sample nearest to p = 0.5, since no step need fall exactly there. At
                // that point the smoothed value is 0.5 as well, so the height over the midpoint of
                // start and target is the pure lift.
                middle = (MathF.Abs(p - 0.5f), chair.transform.position.Y - float.Lerp(start.Y, target.Y, 0.5f));
            }
        }

        Assert.InRange(Time.time - startTime, 0.33f, 0.4f);
        Assert.InRange(middle.Lift, 0.25f, 0.45f); // halfway, the piece rides the arc's 0.35 m over the straight line
        Assert.Equal([chair], _placed);
        // Compared without a tolerance: the landing must set the stored pose itself, not the last
        // point of the arc.
        Assert.Equal(target, chair.transform.position);
        Assert.Equal(rotation, chair.transform.rotation);
        Assert.False(chair.IsPickupBlockedByGameplay);
        Assert.All(chair.GetComponentsInChildren<Collider>(true), c => Assert.True(c.enabled));
        // Running on shows that physics doesn't move the landed piece and that the event isn't
        // raised again.
        _rig.RunFor(0.5f);
        Assert.Equal(target, chair.transform.position);
        Assert.Single(_placed);

        // The eye still looks at the same spot, so taking the piece up is enough to bring the
        // ghost back.
        Assert.True(_rig.Stack.IsReadyToAdd(chair));
        Assert.True(_rig.Stack.TryAdd(chair));
        _rig.RunFor(1f);
        Assert.Same(chair, _rig.Stack.GetTopItem());
        Assert.True(_controller.HasPlacementContext, "the piece taken again shows its ghost again");
    }

    /// <summary>
    /// Disabling must leave no piece hanging in the air or blocked from pickup.
    /// </summary>
    [Fact]
    public void Disabled_in_flight_the_controller_sets_the_piece_at_its_spot_takeable_without_the_event_and_places_again_later()
    {
        var chair = Shoulder();
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        var target = _controller.TargetPosition;
        Assert.True(_controller.TryPlaceActiveFurniture());
        _rig.Step(5);
        _controller.enabled = false;
        // Read without a step in between, so the piece has to be set down within the disabling
        // itself.
        Assert.Equal(target, chair.transform.position);
        Assert.False(chair.IsPickupBlockedByGameplay);
        Assert.False(_controller.IsPlacementInProgress);
        // Longer than the 0.35 second flight, so an event that was merely late would show up here.
        _rig.RunFor(0.5f);
        Assert.Empty(_placed);

        _controller.enabled = true;
        Assert.True(_rig.Stack!.TryAdd(chair));
        _rig.RunFor(1f);
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        Assert.True(_controller.TryPlaceActiveFurniture());
        _rig.RunFor(0.5f);
        // One entry in all: it comes from the second placement, as the interrupted one was never
        // announced.
        Assert.Equal([chair], _placed);
    }

    /// <summary>
    /// Follows the path from the controller through the interaction handler to the buttons on
    /// screen, and back from a press to the placement.
    /// </summary>
    [Fact]
    public void The_interaction_handler_offers_and_performs_the_placement_and_the_controls_follow_the_rotate_button()
    {
        var handler = _controller.gameObject.AddComponent<InteractionHandler>();
        handler.ShoulderStack = _rig.Stack;
        var view = new GameObject("Button").AddComponent<InteractionView>();
        handler.Init(view, _controller.Vision);
        var canvas = new GameObject("Controls").AddComponent<Canvas>();
        var controls = ControlUIBuilder.Build(canvas, null);
        var rotate = controls.FurniturePlacementRotateButton!;
        Assert.NotNull(rotate.GetComponent<FurniturePlacementRotateButton>());
        Assert.False(rotate.activeSelf);

        var chair = Shoulder();
        LookAt(new Vector3(0f, 0.1f, 2.5f));
        // The test never assigns the controller; the handler, which sits on the same object, has
        // to come by it on its own.
        Assert.Same(_controller, handler.FurniturePlacementController);
        var snapshot = handler.BuildSnapshot();
        Assert.Equal((true, true), (snapshot.HasFurniturePlacementContext, snapshot.CanPlaceFurniture));
        Assert.Equal(InteractionTypes.PlaceFurniture, handler.CurrentType);
        Assert.True(rotate.activeSelf);

        var crate = Block("Crate", new Vector3(0.3f, 0.3f, 2.5f), new Vector3(0.4f, 0.4f, 0.4f));
        _rig.Step(2);
        Assert.Equal(InteractionTypes.Empty, handler.CurrentType); // re-resolved on the context change
        EngineObject.Destroy(crate);
        _rig.Step(2);
        Assert.Equal(InteractionTypes.PlaceFurniture, handler.CurrentType);

        // Press and release with a step between them make up the tap; the flight is already
        // running when the release returns.
        view.OnPointerDown(null);
        _rig.Step();
        view.OnPointerUp(null);
        Assert.True(_controller.IsPlacementInProgress);
        Assert.False(rotate.activeSelf);
        _rig.RunFor(0.5f);
        Assert.Equal([chair], _placed);
    }
}
