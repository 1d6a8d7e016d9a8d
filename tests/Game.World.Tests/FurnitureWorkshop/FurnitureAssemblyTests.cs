/*
 * Plays the assembly stage of the chair with a scripted mouse: parts are picked up, carried to the
 * current step's ghost, installed or dropped. The constructor wires the controller to a bench, a
 * camera and its guide points, and Start begins a session and lays the parts out where the pointer
 * can find them. Hold, MoveTo and Release then drive the mouse, each running frames so that the
 * controller sees the change. Some tests instead set a part's position and call the controller
 * directly, with no frame in between, to measure one decision exactly. An installation takes time:
 * the part counts as installed when its flight begins, but the event and the next step come only
 * after the punch.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>
/// The assembly stage on a small bench: the chair's parts, a camera looking at them along +z, the drag plane facing
/// it and the first leg's ghost at x 0, so that distances in the plane are exact.
/// </summary>
public sealed class FurnitureAssemblyTests : IDisposable
{
    /// <summary>
    /// Running for this long advances the game by one frame, which is how a press, a move and a
    /// release are kept in separate frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly FurnitureAssemblyController _assembly;
    private readonly FurnitureAssemblyRuntimeConfig _config;
    private readonly Camera _camera;
    private readonly FurnitureRecipeConfig _chair;

    public FurnitureAssemblyTests()
    {
        _chair = FurnitureWorkshopAssets.LoadDatabase().Recipes.Single(r => r!.RecipeId == "chair")!;
        var floor = new GameObject("Bench top").AddComponent<BoxCollider>();
        // A box 0.1 thick, centred at y -0.05, puts the bench's surface at y 0.
        floor.size = new Vector3(6f, 0.1f, 6f);
        floor.transform.position = new Vector3(0f, -0.05f, 0f);
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _camera.transform.SetPositionAndRotation(new Vector3(0.4f, 0.6f, -2.5f), Quaternion.Identity);

        // Without bounds, spawn impulse or staggered spawning, all parts are there at once and can
        // be carried anywhere. The ghost materials are two separate objects, so tests can tell
        // them apart by reference.
        _config = new FurnitureAssemblyRuntimeConfig
        {
            DragPlaneMode = FurnitureAssemblyDragPlaneMode.VerticalXY,
            ClampDragToBounds = false,
            SpawnPartsSequentially = false,
            SpawnImpulse = 0f,
            SpawnAreaSize = new Vector2(0.3f, 0.3f),
            SpawnHeight = 0.1f,
            GhostMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "ghost" },
            WrongGhostMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "wrong" },
        };
        var go = new GameObject("Assembly");
        // The object stays inactive while the fields are filled, so that the controller's
        // activation finds its config, camera and points in place.
        go.SetActive(false);
        _assembly = go.AddComponent<FurnitureAssemblyController>();
        _assembly.RuntimeConfig = _config;
        _assembly.Camera = _camera;
        _assembly.EnableDebugLogs = true;
        // The first step's ghost (the leg at -0.19, -0.19) stands at x 0, z 0.
        _assembly.AssembledRoot = Point("Assembled", new Vector3(0.19f, 0f, 0.19f));
        // At x 1.6 the parts spawn well outside the 0.35 snap radius of the ghost at x 0.
        _assembly.SpawnCenter = Point("Spawn", new Vector3(1.6f, 0f, 0f));
        _assembly.DragPlanePoint = Point("Drag plane", new Vector3(0f, 0f, -0.35f)); // with the drag height the plane runs through z 0
        _assembly.DragMinHeightPoint = Point("Min height", Vector3.Zero);
        go.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    private static Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.transform;
    }

    private FurnitureCraftingSession Start()
    {
        var session = new FurnitureCraftingSession(_chair, null, default);
        Assert.True(_assembly.StartAssembly(session));
        _host.RunFor(0.3f);
        // Laid out in a row to the right of the ghosts (out of the snap radius in the plane), each where the pointer finds it alone.
        for (var i = 0; i < _assembly.Parts.Count; i++)
        {
            var part = _assembly.Parts[i];
            // Lying flat: the legs along x, the backrest on its face.
            var flat = part.PartId.StartsWith("leg", StringComparison.Ordinal) ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
                : part.PartId.StartsWith("backrest", StringComparison.Ordinal) ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
                : Quaternion.Identity;
            // Part 0 goes to x 0.8 and part 1 to 1.35. The spacing keeps neighbours from covering
            // each other under the pointer.
            part.transform.SetPositionAndRotation(new Vector3(0.8f + i * 0.55f, 0.06f, 1.4f), flat);
            // Moving the transform does not stop the body, so the speed left from the spawn is
            // cleared, or the part would slide out of its place.
            part.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
            part.GetComponent<Rigidbody>()!.angularVelocity = Vector3.Zero;
        }

        // The parts come to rest before a test turns their positions into screen points.
        _host.RunFor(0.8f);
        return session;
    }

    /// <summary>
    /// Single also fails when an id is missing or occurs twice.
    /// </summary>
    private FurnitureAssemblyPart Part(string id) => _assembly.Parts.Single(p => p.PartId == id);

    private Vector2 Screen(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the left mouse button on the part where it lies on the screen.</summary>
    private FurnitureAssemblyPart Hold(string id)
    {
        // The pointer moves one frame before the button goes down, so the press is judged at the
        // new position. The check at the end makes a test fail here, rather than later, if another
        // part was picked.
        var part = Part(id);
        _input.MoveMouse(Screen(part.transform.position));
        _host.RunFor(Frame);
        _input.MouseButton(0, true);
        _host.RunFor(Frame);
        Assert.Same(part, _assembly.DraggedPart);
        return part;
    }

    /// <summary>Moves the held mouse over a point for <paramref name="seconds"/>.</summary>
    private void MoveTo(Vector3 world, float seconds = 0.3f)
    {
        // The screen point carries no depth; the controller maps it back onto its drag plane. The
        // part glides after the pointer, so it needs the given time to arrive.
        _input.MoveMouse(Screen(world));
        _host.RunFor(seconds);
    }

    private void Release()
    {
        _input.MouseButton(0, false);
        _host.RunFor(Frame);
    }

    /// <summary>
    /// Read anew on each use, because the current ghost changes with the step. It fails when there
    /// is none, for example after the last step.
    /// </summary>
    private Vector3 Ghost => _assembly.CurrentGhostPart!.transform.position;

    /// <summary>
    /// In the last row both offsets are below 0.35, but their distance is sqrt(0.125), about 0.354,
    /// which is outside.
    /// </summary>
    [Theory]
    [InlineData(0.34f, 0f, 1f, true)] // depth along the plane's normal does not count
    [InlineData(0.35f, 0f, 0f, true)] // the radius itself is inside
    [InlineData(0f, 0.34f, 0.2f, true)]
    [InlineData(0.36f, 0f, 0f, false)]
    [InlineData(0.25f, 0.25f, 0f, false)]
    public void A_valid_part_snaps_within_the_radius_measured_in_the_drag_plane(float x, float y, float depth, bool installs)
    {
        Start();
        // The leg's place in the layout (-0.19, 0.21, -0.19) plus the assembled root at (0.19, 0,
        // 0.19) gives this point.
        Assert.Equal(new Vector3(0f, 0.21f, 0f), Ghost, new Carrying.Vector3Tolerance(1e-5f));
        var leg = Hold("leg_02"); // any leg fills any leg's ghost
        // No frame runs between this and the check, so neither the drag nor the automatic install
        // can change the position first.
        leg.transform.position = Ghost + new Vector3(x, y, depth);
        Assert.Equal(installs, _assembly.CanInstallNow());
    }

    /// <summary>
    /// Each row gives the frame length, the number of pointer moves to the ghost and the frames to
    /// wait before letting go. At 60 frames a second, 9 frames allow 0.15 s for the glide.
    /// </summary>
    [Theory]
    [InlineData(1f / 10f, 1, 0)] // a slow machine: ten frames a second, the pointer at the ghost in one jump, let go the next frame
    [InlineData(1f / 10f, 2, 0)]
    [InlineData(1f / 10f, 3, 2)]
    [InlineData(1f / 5f, 1, 0)]
    [InlineData(1f / 5f, 3, 0)]
    [InlineData(1f / 60f, 1, 9)] // at full speed the part glides after the pointer for a few frames before it is over the ghost
    [InlineData(1f / 60f, 3, 9)]
    public void A_part_pressed_at_a_low_frame_rate_and_jumped_to_its_ghost_in_a_few_moves_goes_in(float frame, int moves, int rest)
    {
        Start();
        var installed = new List<FurnitureAssemblyPart>();
        _assembly.OnPartInstalled += installed.Add;
        var leg = Part("leg_02");
        var from = Screen(leg.transform.position);
        var to = Screen(Ghost);
        _input.MoveMouse(from);
        _host.Step(frame);
        _input.MouseButton(0, true);
        _host.Step(frame);
        Assert.Same(leg, _assembly.DraggedPart); // the press frame picks the part under the pointer
        for (var i = 1; i <= moves; i++)
        {
            // Three moves stop at 1/3, 2/3 and the ghost itself. The cast prevents an integer
            // division, which would leave the pointer at the start until the last move.
            _input.MoveMouse(Vector2.Lerp(from, to, i / (float)moves));
            _host.Step(frame);
        }

        _host.StepFrames(rest, frame);
        // Over the ghost the part goes in at the latest when the button is let go.
        _input.MouseButton(0, false);
        _host.Step(frame);
        // IsInstalled is already true when the flight begins; the event and the step index are
        // checked only after another 0.6 s.
        Assert.True(leg.IsInstalled, $"the leg lies {Vector3.Distance(leg.transform.position, Ghost):F3} from its ghost");
        _host.RunFor(0.6f, frame);
        Assert.Equal([leg], installed);
        Assert.Equal(1, _assembly.CurrentStepIndex);
        // The place is that of the current step's leg, although leg_02 was carried: a part of a
        // group takes the ghost's place, not its own.
        Assert.Equal(new Vector3(-0.19f, 0.21f, -0.19f), leg.transform.localPosition, new Carrying.Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void A_part_of_the_group_fills_the_ghost_flies_in_with_its_punch_and_the_next_ghost_shows()
    {
        Start();
        var installed = new List<FurnitureAssemblyPart>();
        _assembly.OnPartInstalled += installed.Add;
        // Kept now, because CurrentGhostPart will point to the next step's ghost once this one is
        // done.
        var ghost = _assembly.CurrentGhostPart!;
        var leg = Hold("leg_03");
        _input.MoveMouse(Screen(Ghost));
        // The button stays down throughout: the part installs by itself as soon as the glide
        // brings it inside the radius.
        _host.RunFor(0.1f);
        Assert.True(leg.IsInstalled, "the leg did not reach its ghost");
        Assert.True(_assembly.IsInstallingPart);
        Assert.False(_assembly.BeginDrag(Screen(Part("seat_05").transform.position))); // presses while a part flies are ignored
        Assert.Equal(FurnitureAssemblyPartState.Installed, leg.State);
        Assert.Null(_assembly.DraggedPart);
        _host.RunFor(0.2f); // the 0.18 s flight is over: the ghost goes, the punch runs
        Assert.False(ghost.gameObject.activeSelf);
        // The event waits for the punch, so it has not come yet although the part has landed.
        Assert.Empty(installed);
        _host.RunFor(0.2f);
        Assert.Equal([leg], installed);
        Assert.False(_assembly.IsInstallingPart);
        Assert.Equal(1, _assembly.CurrentStepIndex);
        Assert.Same(_assembly.AssembledRoot, leg.transform.parent);
        Assert.Equal(new Vector3(-0.19f, 0.21f, -0.19f), leg.transform.localPosition, new Carrying.Vector3Tolerance(1e-4f));
        // The punch changes the scale for a while and must leave it at exactly one.
        Assert.Equal(Vector3.One, leg.transform.localScale);
        // This line depends on EnableDebugLogs, which the constructor turns on.
        Assert.Contains(_host.Log, l => l.Message.EndsWith("Interchangeable part accepted: leg_03 (group leg)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_part_at_the_ghost_shows_the_wrong_material_until_it_leaves_or_is_let_go()
    {
        Start();
        var ghost = _assembly.CurrentGhostPart!.GetComponent<Renderer>()!;
        Assert.Same(_config.GhostMaterial, ghost.sharedMaterial);
        // The seat is not in the legs' group, so it can't fill the first ghost.
        Hold("seat_05");
        MoveTo(Ghost);
        Assert.True(_assembly.IsShowingWrongFeedback);
        Assert.Same(_config.WrongGhostMaterial, ghost.sharedMaterial);
        Assert.False(_assembly.CanInstallNow());
        MoveTo(Ghost + new Vector3(0.8f, 0f, 0f));
        Assert.False(_assembly.IsShowingWrongFeedback);
        Assert.Same(_config.GhostMaterial, ghost.sharedMaterial);
        // Brought back so that the button is let go while the wrong material shows; the release
        // has to restore the ghost and leave the seat on the table.
        MoveTo(Ghost);
        Assert.True(_assembly.IsShowingWrongFeedback);
        Release();
        Assert.Same(_config.GhostMaterial, ghost.sharedMaterial);
        Assert.Equal(FurnitureAssemblyPartState.OnTable, Part("seat_05").State);
    }

    [Fact]
    public void With_auto_install_off_a_valid_part_installs_only_when_let_go_inside_the_radius()
    {
        // With this off, being inside the radius only makes CanInstallNow true, and the release
        // does the installing.
        _config.AutoInstallInSnapRadius = false;
        Start();
        var leg = Hold("leg_01");
        MoveTo(Ghost);
        Assert.True(_assembly.CanInstallNow());
        Assert.False(leg.IsInstalled);
        Release();
        Assert.True(leg.IsInstalled);
        Assert.True(_assembly.IsInstallingPart);
    }

    [Fact]
    public void A_part_let_go_inside_an_installed_part_is_pushed_out_and_nudged_along_the_push_one_touching_nothing_is_not()
    {
        Start();
        var leg = Hold("leg_01");
        // The leg installs by itself on the way. Half a second covers flight and punch, which must
        // be over because presses are ignored while a part is being installed.
        MoveTo(Ghost, 0.5f);
        Release();
        Assert.True(leg.IsInstalled && !_assembly.IsInstallingPart);

        var other = Hold("seat_05");
        // The seat put into the installed leg: 2 cm across x.
        var half = 0.23f + 0.025f - 0.02f;
        // The centres would be 0.23 + 0.025 = 0.255 apart when just touching. At 0.235 the
        // colliders overlap by 0.02.
        other.transform.SetPositionAndRotation(leg.transform.position + new Vector3(half, 0f, 0f), leg.transform.rotation);
        // Called directly, so that no frame can drag the seat back to the pointer or let physics
        // separate the two first.
        _assembly.EndDrag();
        var a = other.GetColliders()[0];
        var b = leg.GetColliders()[0];
        // Passes when the colliders are apart or overlap by no more than 0.0001.
        Assert.False(Physics.ComputePenetration(a, a.transform.position, a.transform.rotation, b, b.transform.position, b.transform.rotation,
            out _, out var left) && left > 1e-4f);
        var moved = other.transform.position - (leg.transform.position + new Vector3(half, 0f, 0f));
        // The push is the overlap of 0.02 plus a padding of 0.015, so the seat moves 0.035 along
        // x.
        Assert.Equal(0.02f + 0.015f, moved.X, 3);
        var body = other.GetComponent<Rigidbody>()!;
        // An impulse changes the speed by impulse / mass, so the heavier the part, the slower it
        // leaves.
        Assert.Equal(0.08f / body.mass, body.velocity.Length(), 3);
        Assert.True(body.velocity.X > 0f);

        // EndDrag did not touch the mouse, whose button is still down. It must come up before Hold
        // can press it again.
        _input.MouseButton(0, false);
        _host.RunFor(0.5f);
        var free = Hold("backrest_06");
        free.transform.position = new Vector3(-1.2f, 0.6f, 0f);
        _assembly.EndDrag();
        Assert.Equal(Vector3.Zero, free.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Spawned_one_by_one_the_parts_hang_without_colliders_and_drop_a_tenth_of_a_second_apart()
    {
        _config.SpawnPartsSequentially = true;
        var session = new FurnitureCraftingSession(_chair, null, default);
        Assert.True(_assembly.StartAssembly(session));
        Assert.Equal(FurnitureCraftingStage.Assembly, session.CurrentStage);
        // A part counts as dropping once its body is no longer kinematic; those still hanging are.
        int Dropping() => _assembly.Parts.Count(p => !p.GetComponent<Rigidbody>()!.isKinematic);
        // The first part drops at once and one more follows every 0.1 s: two after 0.105 s, four
        // after 0.305 s and six after 0.555 s. The times lie a little past each drop, so that
        // frame rounding doesn't change the counts.
        Assert.Equal(1, Dropping());
        var hanging = _assembly.Parts[^1];
        Assert.All(hanging.GetColliders(), c => Assert.False(c.enabled));
        // With its colliders off, the hanging part can't be hit by the pointer. Another part may
        // lie behind it, so the check is not for null.
        _assembly.BeginDrag(Screen(hanging.transform.position));
        Assert.NotSame(hanging, _assembly.DraggedPart);
        _host.RunFor(0.105f);
        Assert.Equal(2, Dropping());
        _host.RunFor(0.2f);
        Assert.Equal(4, Dropping());
        _host.RunFor(0.25f);
        Assert.Equal(6, Dropping());
        Assert.False(_assembly.IsSpawning);
    }

    [Fact]
    public void The_last_step_completes_the_stage_and_moves_the_session_on()
    {
        var session = Start();
        var completed = 0;
        _assembly.OnAssemblyCompleted += () => completed++;
        // Steps count from 0, so 5 is the last of the chair's six. It can be jumped to, as
        // completion does not ask for the earlier parts to be installed.
        _assembly.SetStep(5);
        Hold("backrest_06");
        MoveTo(Ghost, 0.5f);
        Release();
        _host.RunFor(0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(FurnitureCraftingStage.MaterialSelection, session.CurrentStage);
        Assert.False(_assembly.IsActive);
        Assert.Null(_assembly.GhostLayoutObject);
        Assert.Equal(6, _assembly.Parts.Count); // they stay until the workspace is cleared
        // Clearing is a separate call from completion. A few frames run before the result is read,
        // and a step index of -1 then means that no step is current.
        _assembly.ClearWorkspace();
        _host.RunFor(0.05f);
        Assert.Empty(_assembly.Parts);
        Assert.Equal(-1, _assembly.CurrentStepIndex);
    }
}
