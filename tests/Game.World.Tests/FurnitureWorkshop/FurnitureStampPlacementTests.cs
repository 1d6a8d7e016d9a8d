/*
 * Exercises the stamp stage end to end: a mouse press is turned into a ray from the camera, the
 * surface it meets decides the stamp's pose, and confirming stores that pose in the crafting
 * session. The helpers build surfaces under a preview root, aim the camera at one of them and
 * convert world points to screen points, so the tests state their presses in surface coordinates.
 * A test creates its surfaces and aims the camera before StartPlacement, then presses, and ends
 * the stage with CompletePlacement where the result matters. Two counters filled by the
 * controller's events tell fresh presses apart from the first placing of a stamp.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>
/// The stamp stage on a preview: where a press puts the stamp (clamped into the area, off the surface, turned for
/// horizontal surfaces), which presses count, the camera's move to the surface and the snapshot on confirming.
/// </summary>
public sealed class FurnitureStampPlacementTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second, the time passed to each host step in these tests.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly Camera _camera;
    private readonly Transform _root;
    private readonly FurnitureStampService _service;
    private readonly FurnitureStampPlacementController _controller;
    private readonly FurnitureStampSpriteConfig _oak;
    private int _applied;
    private int _placed;

    public FurnitureStampPlacementTests()
    {
        // Fixes the screen size that the projected mouse positions depend on; the centre is then
        // (640, 360).
        Screen.SetSize(1280, 720);
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _root = new GameObject("Preview").transform;
        // The root is both moved and turned, by 0.6 radians about the vertical, so a mix-up of
        // world and root-relative poses shows up as a wrong number. The turn leaves the vertical
        // alone, which is why a seat's normal is still the world's up.
        _root.SetPositionAndRotation(new Vector3(2f, 0.9f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        _oak = AssetDatabase.Create<FurnitureStampSpriteConfig>("stamp oak" + Guid.NewGuid().ToString("N"), s =>
        {
            s.SpriteId = "oak";
            s.Sprite = Sprite.Create(new Texture2D(4, 4));
        });
        var database = AssetDatabase.Create<FurnitureStampDatabase>("stamps" + Guid.NewGuid().ToString("N"), d => d.Sprites = [_oak]);
        _service = new GameObject("Stamp").AddComponent<FurnitureStampService>();
        _service.Database = database;
        // The service has its stamp before any placement starts, since the visual takes its sprite
        // and text from there.
        _service.SetStamp("oak", "Ivar");
        var go = new GameObject("Stamp placement");
        _controller = go.AddComponent<FurnitureStampPlacementController>();
        _controller.StampService = _service;
        _controller.Camera = _camera;
        _controller.StampVisualTemplate = FurnitureStampAssets.VisualTemplate;
        _controller.EnableDebugLogs = true;
        // Applied counts fresh presses that land on an allowed surface, placed counts the first
        // time a stage gets its stamp. Three good presses in one stage therefore give 3 and 1.
        _controller.OnStampPlacementApplied += () => _applied++;
        _controller.OnStampPlaced += () => _placed++;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a session for a recipe that demands the given surface binding. With null the recipe
    /// names no binding, and a press on the "seat" surface is accepted.
    /// </summary>
    private static FurnitureCraftingSession Session(string? bindingId)
    {
        var recipe = AssetDatabase.Create<FurnitureRecipeConfig>("recipe" + Guid.NewGuid().ToString("N"), r =>
        {
            r.RecipeId = "stool";
            r.Stamp = new FurnitureStampConfig { StampSurfaceBindingId = bindingId };
        });
        return new FurnitureCraftingSession(recipe, null, default);
    }

    /// <summary>A surface under the preview root: local centre, outward normal and up in the root's frame, a box of the size.</summary>
    private FurnitureStampSurface Surface(string id, Vector3 centre, Vector3 normal, Vector3 up, Vector2 size)
    {
        var go = new GameObject("Surface " + id);
        // Parented without keeping the world pose, so the local position and rotation set next are
        // read in the root's frame.
        go.transform.SetParent(_root, false);
        go.transform.localPosition = centre;
        // Turns the surface so that its local z points outwards, y along the given up and x
        // across. Points with z = 0 in the tests therefore lie on the face.
        go.transform.localRotation = Quaternion.LookRotation(normal, up);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The depth of 0.004 centred on z = -0.002 spans -0.004 to 0, so a ray from outside meets
        // the box exactly at z = 0 and the expected positions need no correction for thickness.
        box.size = new Vector3(size.X, size.Y, 0.004f);
        box.center = new Vector3(0f, 0f, -0.002f); // its outer face on the surface
        var surface = go.AddComponent<FurnitureStampSurface>();
        surface.SurfaceBindingId = id;
        return surface;
    }

    /// <summary>The camera 1 m out along the surface's normal, looking back at its centre.</summary>
    private void LookAt(FurnitureStampSurface surface)
    {
        var n = surface.transform.forward;
        // A view straight along the vertical has no usable roll from the world's up, as the two
        // are parallel. For a seat the dot product is 1, so the surface's own up is used; for a
        // front it is 0 and the world's up serves.
        var up = MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) > 0.9f ? surface.transform.up : Vector3.UnitY;
        _camera.transform.SetPositionAndRotation(surface.transform.position + n, Quaternion.LookRotation(-n, up));
        _host.Step(Frame);
    }

    /// <summary>
    /// Projects a world point to the mouse position that aims at it, dropping the depth. It depends
    /// on the camera's present pose, so LookAt has to come first.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Moves the pointer and presses before a single step, so the controller sees the button go
    /// down already at the new position. The button stays down until Release.
    /// </summary>
    private void Press(Vector3 world)
    {
        _input.MoveMouse(ScreenOf(world));
        _input.MouseButton(0, true);
        _host.Step(Frame);
    }

    private void Release()
    {
        _input.MouseButton(0, false);
        _host.Step(Frame);
        // The first step delivers the release, the second leaves a frame with the button up before
        // whatever the test does next.
        _host.Step(Frame);
    }

    /// <summary>
    /// Compares by distance, by default to within a millimetre, because the points pass through
    /// projection and ray casting in single precision.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)] // a front: the stamp's up is the surface's up
    [InlineData(true)] // a seat: the same rule turned half round about the normal
    public void A_press_at_the_edge_puts_the_stamp_centre_on_the_edge_just_off_the_surface_facing_out(bool horizontal)
    {
        var normal = horizontal ? Vector3.UnitY : Vector3.UnitZ;
        var up = horizontal ? Vector3.UnitZ : Vector3.UnitY;
        // The area reaches 0.2 to either side and 0.15 up and down from its centre. A point at
        // (0.5, -0.4) is therefore clamped to (0.2, -0.15).
        var surface = Surface("seat", new Vector3(0f, 0.47f, 0f), normal, up, new Vector2(0.4f, 0.3f));
        LookAt(surface);
        _controller.StartPlacement(Session("seat"), _root);

        // 5 mm inside the area's right edge (local x 0.2): the stamp's own size does not push it inwards.
        var t = surface.transform;
        Press(t.TransformPoint(new Vector3(0.195f, 0.05f, 0f)));
        var visual = _controller.CurrentVisual!;
        // The stamp is lifted along the outward normal by the surface offset, so it does not lie
        // in the same plane as the face.
        Near(t.TransformPoint(new Vector3(0.195f, 0.05f, 0f)) + t.forward * FurnitureStampSurface.DefaultSurfaceOffset, visual.transform.position);
        // A point beyond the area comes back onto its edge, its depth kept.
        Near(t.TransformPoint(new Vector3(0.2f, -0.15f, 0.01f)), surface.ClampWorldPointToArea(t.TransformPoint(new Vector3(0.5f, -0.4f, 0.01f)), 0.15f));
        Assert.Same(_root, visual.transform.parent);
        Near(t.forward, visual.transform.forward);
        // For the seat the surface's up is the root's z axis, so the stamp's up must be the root's
        // negative z; the front keeps the surface's up unchanged.
        Near(horizontal ? -t.up : t.up, visual.transform.up);
        Near(new Vector3(0.15f), visual.transform.localScale);
        Assert.Equal("Ivar", visual.Text!.text);
        Assert.Same(_oak.Sprite, visual.SpriteRenderer!.sprite);
        Assert.True(_controller.HasPlacedStamp);
        Assert.Equal((1, 1), (_applied, _placed));
    }

    [Fact]
    public void A_held_pointer_drags_the_stamp_and_only_a_fresh_press_counts_as_applied()
    {
        var surface = Surface("seat", new Vector3(0f, 0.47f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.4f));
        LookAt(surface);
        // No binding is required in this session, so the surface is accepted on being hit alone.
        _controller.StartPlacement(Session(null), _root);
        Press(surface.transform.TransformPoint(new Vector3(-0.1f, 0f, 0f)));
        var first = _controller.CurrentVisual!.transform.position;
        // The button is still down from the press above, so this movement is a drag and not a new
        // press.
        _input.MoveMouse(ScreenOf(surface.transform.TransformPoint(new Vector3(0.1f, 0.1f, 0f))));
        _host.Step(Frame);
        // The offset can be written along the world's up because the seat faces straight up even
        // under the turned root.
        Near(surface.transform.TransformPoint(new Vector3(0.1f, 0.1f, 0f)) + Vector3.UnitY * 0.003f, _controller.CurrentVisual!.transform.position);
        Assert.NotEqual(first, _controller.CurrentVisual.transform.position);
        // The drag moved the stamp without raising either event again.
        Assert.Equal((1, 1), (_applied, _placed));

        Release();
        // Switched off after the release, so that the next press starts fresh under the new
        // setting.
        _controller.PlaceWhilePointerHeld = false;
        Press(surface.transform.position);
        var pressed = _controller.CurrentVisual.transform.position;
        _input.MoveMouse(ScreenOf(surface.transform.TransformPoint(new Vector3(-0.15f, 0f, 0f))));
        _host.Step(Frame);
        Assert.Equal(pressed, _controller.CurrentVisual.transform.position); // held without following
        // A second press counts as applied again, but the stamp was already there, so placed stays
        // at 1.
        Assert.Equal((2, 1), (_applied, _placed));
        Release();

        // A click pressed and let go between two frames (a slow frame, a touchpad tap) still puts the stamp down.
        var tapped = surface.transform.TransformPoint(new Vector3(0.12f, -0.12f, 0f));
        _input.MoveMouse(ScreenOf(tapped));
        // Press and release are both queued before the one step. A check of whether the button is
        // down at the end of the frame would miss this click.
        _input.ClickMouse(0);
        _host.Step(Frame);
        Near(tapped + Vector3.UnitY * 0.003f, _controller.CurrentVisual.transform.position);
        Assert.Equal((3, 1), (_applied, _placed));
        Assert.Single(EngineObject.FindObjectsOfType<FurnitureStampVisual>()); // one stamp, moved
    }

    [Fact]
    public void A_press_beside_the_surface_or_on_a_surface_of_another_binding_places_nothing()
    {
        var seat = Surface("seat", new Vector3(0f, 0.47f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.4f));
        // The two areas lie at the same height without overlapping: the seat ends at z = 0.2 in
        // the root's frame and this one spans 0.25 to 0.35. A press on its centre can therefore
        // meet no part of the seat.
        var back = Surface("back", new Vector3(0f, 0.47f, 0.3f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.2f, 0.1f));
        LookAt(seat);
        _controller.StartPlacement(Session("seat"), _root);
        Assert.Same(seat, _controller.ActiveSurface);

        Press(back.transform.position);
        Release();
        Press(seat.transform.TransformPoint(new Vector3(0f, -0.6f, 0f))); // beside the box: the ray meets nothing
        Release();
        Assert.Null(_controller.CurrentVisual);
        Assert.False(_controller.HasPlacedStamp);
        Assert.Equal((0, 0), (_applied, _placed));
        // The refusal is logged with both bindings, which also proves that the first press did hit
        // the other surface and was turned down for its binding.
        Assert.Contains(_host.Log, l => l.Message.Contains("Required: 'seat', actual: 'back'", StringComparison.Ordinal));

        // Completing succeeds without a stamp too, so a player who places nothing is not held in
        // the stage.
        Assert.True(_controller.CompletePlacement());
        Assert.False(_controller.IsActive);
    }

    [Theory]
    [InlineData(true, false, true)] // an interactable button over the surface takes the press
    [InlineData(false, false, false)] // a plain image lets it through
    [InlineData(false, true, true)] // unless every element blocks
    public void Only_interactable_ui_over_the_surface_blocks_a_press(bool button, bool blockAnyUi, bool blocked)
    {
        _ = new GameObject("EventSystem").AddComponent<EventSystem>();
        var (root, canvas) = Calderwynfield.UI.ShellWidgets.OverlayRoot("Window", null, 10);
        root.SetActive(true);
        var rect = AnchoredRect.At(canvas, "Over", AnchoredRect.Centre, Vector2.Zero, new Vector2(300f, 300f));
        // As a raycast target the image is found under the pointer in all three cases; the button
        // component is what makes the element interactable.
        rect.gameObject.AddComponent<Image>().raycastTarget = true;
        if (button)
        {
            rect.gameObject.AddComponent<Button>();
        }

        // The test data speaks of blocking any element, the controller of blocking interactive
        // ones, hence the negation.
        _controller.BlockOnlyInteractiveUi = !blockAnyUi;
        var surface = Surface("seat", new Vector3(0f, 0.47f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.4f));
        LookAt(surface);
        _controller.StartPlacement(Session("seat"), _root);
        // Checks a condition the test rests on: the press falls on the screen's centre, where the
        // element was placed. If the aim were off, the case that lets the press through would
        // prove nothing.
        Assert.Equal(new Vector2(640f, 360f), ScreenOf(surface.transform.position), new Vector2Near());
        Press(surface.transform.position);
        Assert.Equal(!blocked, _controller.HasPlacedStamp);
    }

    [Fact]
    public void Confirming_keeps_the_pose_relative_to_the_preview_root_and_without_a_stamp_keeps_none()
    {
        // Placed off the root's centre in all three axes, so no part of the stored position can be
        // right merely by being zero.
        var surface = Surface("seat", new Vector3(0.05f, 0.47f, 0.02f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.4f));
        LookAt(surface);
        var session = Session("seat");
        _controller.StartPlacement(session, _root);
        Assert.Equal(FurnitureCraftingStage.Stamp, session.CurrentStage);
        Press(surface.transform.TransformPoint(new Vector3(0.03f, -0.04f, 0f)));
        Release();
        var visual = _controller.CurrentVisual!.transform;
        // The text changes after the press, and the snapshot must hold "Marta". It has to take the
        // service's stamp as it stands on confirming, not as it was when the stamp was put down.
        _service.SetStamp("oak", "Marta");

        Assert.True(_controller.CompletePlacement());
        var snapshot = session.StampSnapshot!;
        Assert.Equal(("oak", "Marta", 0.15f), (snapshot.SpriteId, snapshot.Text, snapshot.Scale));
        Near(_root.InverseTransformPoint(visual.position), snapshot.LocalPosition, 1e-5f);
        // The stored angles are expected from 0 up to just under 360, with no negative ones.
        Assert.All([snapshot.LocalEulerAngles.X, snapshot.LocalEulerAngles.Y, snapshot.LocalEulerAngles.Z], a => Assert.InRange(a, 0f, 359.999f));
        // The rotation is compared as a quaternion because different Euler angles can describe the
        // same turn. A quaternion and its negative are the same rotation too, hence the absolute
        // value; 0.9999 allows a difference of about 1.6 degrees.
        var relative = Quaternion.Inverse(_root.rotation) * visual.rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(relative, Quaternion.Euler(snapshot.LocalEulerAngles))) > 0.9999f);
        Assert.False(_controller.IsActive);

        // A finished piece's stamp root standing where the preview root stood shows the stamp where it was placed.
        var stampRoot = new GameObject("Stamp root").transform;
        // Given the same world pose as the preview root, this root must bring the saved local pose
        // back to the same world pose, which checks saving and showing together.
        stampRoot.SetPositionAndRotation(_root.position, _root.rotation);
        var shown = EngineObject.Instantiate(FurnitureStampAssets.VisualTemplate, stampRoot);
        shown.ApplySaved(FurnitureCarryableDataFactory.CreateStampSaveData(snapshot)!, _service.Database);
        Near(visual.position, shown.transform.position);
        Near(visual.forward, shown.transform.forward);
        Near(visual.up, shown.transform.up);
        Assert.Equal(("Marta", new Vector3(0.15f)), (shown.Text!.text, shown.transform.localScale));
        Assert.Same(_oak.Sprite, shown.SpriteRenderer!.sprite);

        // The next stage on the same controller starts without a stamp; confirming then keeps none.
        var next = Session("seat");
        // The controller still has the earlier stage behind it, so starting again has to reset its
        // placed state, or the old stamp would end up in the new session.
        _controller.StartPlacement(next, _root);
        Assert.False(_controller.HasPlacedStamp);
        Assert.True(_controller.CompletePlacement());
        Assert.Null(next.StampSnapshot);
        // A missing snapshot still yields a piece; just its stamp is null.
        Assert.Null(FurnitureCarryableDataFactory.CreateFromSession(next)!.Stamp);
    }

    [Fact]
    public void The_camera_goes_to_the_allowed_surfaces_pose_and_a_missing_surface_or_pose_is_warned_about()
    {
        var rig = new GameObject("Crafting");
        var virtualCamera = new GameObject("Crafting camera").AddComponent<VirtualCamera>();
        virtualCamera.transform.SetParent(rig.transform, false);
        var cameraController = rig.AddComponent<FurnitureCraftingCameraController>();
        cameraController.VirtualCamera = virtualCamera;
        // With no move time the camera stands at its goal as soon as StartPlacement returns, so
        // the test needs no steps in between.
        cameraController.MoveDuration = 0f;
        _controller.CameraController = cameraController;
        // A second surface, created before the allowed one, so taking whichever surface comes
        // first would be caught.
        Surface("back", new Vector3(0f, 0.8f, -0.2f), Vector3.UnitZ, Vector3.UnitY, new Vector2(0.3f, 0.3f));
        var seat = Surface("seat", new Vector3(0f, 0.47f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.4f));
        var pose = new GameObject("Pose").transform;
        pose.SetParent(_root, false);
        pose.localPosition = new Vector3(0f, 1f, 0.5f);

        // The seat has no camera pose yet. That is worth a warning but does not throw, and the
        // stage can be started again once the pose is set.
        _controller.StartPlacement(Session("seat"), _root);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == "Furniture stamp camera pose is missing on surface 'Surface seat'.");
        seat.CameraPose = pose;
        _controller.StartPlacement(Session("seat"), _root);
        Assert.Same(seat, _controller.ActiveSurface);
        Assert.Equal(pose.position, virtualCamera.transform.position);

        // No surface carries this binding. The active surface must become null and not remain the
        // seat from the start before.
        _controller.StartPlacement(Session("top"), _root);
        Assert.Null(_controller.ActiveSurface);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == "Furniture stamp surface was not found for recipe 'stool'.");
    }

    [Theory]
    [InlineData("oak", true, 0.2f, 0.2f)]
    [InlineData("gone", true, 0.001f, 0.01f)] // an unknown sprite shows the default one; the scale is at least 0.01
    [InlineData("oak", false, 0.15f, 0.15f)] // a database without the sprite's image: the renderer is off
    public void A_saved_stamp_shows_its_sprite_or_the_default_one_at_its_scale(string spriteId, bool withImage, float scale, float shownScale)
    {
        if (!withImage)
        {
            // The database holds this same config, and it is the sole entry, so there is no other
            // image to fall back on.
            _oak.Sprite = null;
        }

        // Instantiated without a parent, so the saved local pose is also its world pose.
        var visual = EngineObject.Instantiate(FurnitureStampAssets.VisualTemplate);
        visual.ApplySaved(new FurnitureCarryableStampSaveData
        {
            SpriteId = spriteId, Text = null, LocalPosition = new Vector3(1f, 2f, 3f), LocalEulerAngles = new Vector3(90f, 0f, 0f), Scale = scale,
        }, _service.Database);
        Assert.Equal(withImage, visual.SpriteRenderer!.enabled);
        // In the "gone" case the oak sprite is still expected, because the single entry is also
        // the default one.
        Assert.Equal(withImage ? _oak.Sprite : null, visual.SpriteRenderer.sprite);
        // The saved text is null, and the visual shows it as an empty string.
        Assert.Equal(string.Empty, visual.Text!.text);
        Assert.Equal(new Vector3(shownScale), visual.transform.localScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), visual.transform.localPosition);
    }

    [Fact]
    public void The_developer_outline_of_a_surface_is_its_area_and_a_short_line_out_along_it_in_green()
    {
        var surface = Surface("seat", new Vector3(0f, 0.47f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.4f, 0.2f));
        var canvas = new RecordingCanvas();
        ((Calderwynfield.ArtTools.IGizmoOutline)surface).DrawGizmos(canvas);
        // Four edges of the area and one line along the normal.
        Assert.Equal(5, canvas.Lines.Count);
        Assert.All(canvas.Lines, l => Assert.Equal(new Color(0f, 1f, 0.5f, 1f), l.Color));
        var t = surface.transform;
        const float lift = FurnitureStampSurface.GizmoLift; // just out of the face
        // The corners are half the size of 0.4 by 0.2 to either side, listed in order round the
        // area, since each edge runs from one corner to the next.
        var corners = new[] { new Vector3(-0.2f, -0.1f, lift), new Vector3(0.2f, -0.1f, lift), new Vector3(0.2f, 0.1f, lift), new Vector3(-0.2f, 0.1f, lift) };
        for (var i = 0; i < 4; i++)
        {
            Near(t.TransformPoint(corners[i]), canvas.Lines[i].From);
            // The remainder closes the outline: the fourth edge runs from corner 3 back to corner
            // 0.
            Near(t.TransformPoint(corners[(i + 1) % 4]), canvas.Lines[i].To);
        }

        Near(t.position + t.forward * lift, canvas.Lines[4].From);
        // The outward line is 0.1 long, measured from the lifted start and not from the face.
        Near(t.position + t.forward * (lift + 0.1f), canvas.Lines[4].To);
    }

    /// <summary>
    /// Collects the drawn lines in their order, which the assertions rely on. The box methods
    /// throw, so an outline drawn with boxes fails the test instead of going unnoticed.
    /// </summary>
    private sealed class RecordingCanvas : Calderwynfield.ArtTools.IGizmoCanvas
    {
        public List<(Vector3 From, Vector3 To, Color Color)> Lines { get; } = new();

        public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));

        public void WireBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color) => throw new InvalidOperationException("no boxes");

        public void FilledBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color) => throw new InvalidOperationException("no boxes");
    }

    /// <summary>
    /// Treats two screen points less than one pixel apart as equal, to absorb the rounding of the
    /// projection.
    /// </summary>
    private sealed class Vector2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1f;

        /// <summary>
        /// Points that count as equal must share a hash, and nearness offers no value to derive one
        /// from, so a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
