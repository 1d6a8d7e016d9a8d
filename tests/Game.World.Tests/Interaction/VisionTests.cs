/*
 * Tests how Vision turns ray hits into a look context, events and hit-line data. Most tests build
 * a VisionRig with paused rays, place targets and call Cast, so that each cast is a deliberate
 * step; the timing, pause and enable tests let the rays run or leave them unpaused instead.
 * Expected positions follow from the rig's geometry, with the eye at height 1.6 and boards 0.1
 * thick. The events are static on Vision, so handlers are attached through the type, not through
 * the rig.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Tools;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Interaction;

public sealed class VisionTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so each one gets
    /// a host of its own.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// What a row puts before the eye. ShyInteractable is a probe that does not claim priority over
    /// a carryable.
    /// </summary>
    public enum Shown
    {
        Nothing,
        Tree,
        Interactable,
        ShyInteractable,
        Carryable,
        Sharpen,
        WheelOfFortune,
    }

    [Theory]
    [InlineData(new[] { Shown.Tree, Shown.Interactable, Shown.Carryable, Shown.Sharpen }, VisionTypes.Hittable)]
    [InlineData(new[] { Shown.Interactable, Shown.Carryable, Shown.Sharpen }, VisionTypes.Interaction)]
    [InlineData(new[] { Shown.ShyInteractable, Shown.Carryable, Shown.Sharpen }, VisionTypes.Carryable)]
    [InlineData(new[] { Shown.ShyInteractable, Shown.Sharpen }, VisionTypes.MiniGame)] // the button offers Sharpen there too
    [InlineData(new[] { Shown.ShyInteractable }, VisionTypes.Interaction)]
    [InlineData(new[] { Shown.Carryable, Shown.Sharpen }, VisionTypes.Carryable)]
    [InlineData(new[] { Shown.Sharpen }, VisionTypes.MiniGame)]
    [InlineData(new[] { Shown.WheelOfFortune }, null)]
    [InlineData(new[] { Shown.Nothing }, null)]
    public void The_look_context_takes_tree_then_interactable_then_carryable_then_mini_game(Shown[] shown, VisionTypes? expected)
    {
        var rig = new VisionRig(_host);
        var targets = new Dictionary<Shown, GameObject>();
        foreach (var s in shown)
        {
            // Each kind has its own distance and is seen only by its own ray, so all of them are
            // hit in the same cast. Nearness does not decide: the shy probe at 2.5 loses to the
            // carryable at 3 and to the sharpening station at 3.5.
            targets[s] = s switch
            {
                Shown.Tree => VisionRig.Tree(2f).gameObject,
                Shown.Interactable => Probe.Make("Radio", 2.5f).gameObject,
                Shown.ShyInteractable => Shy(Probe.Make("Shy", 2.5f)).gameObject,
                Shown.Carryable => VisionRig.Item(3f).gameObject,
                Shown.Sharpen => VisionRig.Station(3.5f, MiniGames.Sharpen).gameObject,
                Shown.WheelOfFortune => VisionRig.Station(3.5f, MiniGames.WheelOfFortune).gameObject,
                _ => new GameObject("nothing"),
            };
        }

        rig.Cast();
        var context = rig.Vision.CurrentLookContext;
        // The wheel of fortune lands here although its board is in view: it gives no context, and
        // as the context was empty before, no event is raised either.
        if (expected is null)
        {
            Assert.False(context.HasValue);
            Assert.Equal(LookContextData.Empty, context);
            Assert.Empty(rig.Changes);
            return;
        }

        Assert.True(context.HasValue);
        Assert.Equal(expected, context.VisionType);
        // The target is looked up per row because an Interaction result can come from either
        // probe. The last arm covers MiniGame, where only the Sharpen station yields a context.
        var (icon, text, target) = expected switch
        {
            VisionTypes.Hittable => (CursorIconTypes.None, "Oak", targets[Shown.Tree]),
            VisionTypes.Interaction when targets.ContainsKey(Shown.Interactable) => (CursorIconTypes.Inspect, "probe", targets[Shown.Interactable]),
            VisionTypes.Interaction => (CursorIconTypes.Inspect, "probe", targets[Shown.ShyInteractable]),
            VisionTypes.Carryable => (CursorIconTypes.Active, "Oak beam", targets[Shown.Carryable]),
            _ => (CursorIconTypes.Active, "Sharpen", targets[Shown.Sharpen]),
        };
        Assert.Equal(icon, context.CursorIconType);
        Assert.Equal(text, context.CursorText);
        Assert.Same(target, context.TargetObject);
        Assert.Equal(context, rig.Changes[^1]);
    }

    private static Probe Shy(Probe probe)
    {
        probe.Prioritize = false;
        return probe;
    }

    [Fact]
    public void Looking_from_one_interactable_to_another_stops_then_starts_then_changes_the_context_once()
    {
        var rig = new VisionRig(_host);
        var log = new List<string>();
        Vision.OnLookContextChanged += c => log.Add("context " + c.TargetObject?.name);
        var a = Probe.Make("A", 2f);
        // Two to the side and two ahead puts B at a yaw of 45 degrees, clear of the ray that meets
        // A straight ahead.
        var b = Probe.Make("B", 2f, 2f);
        a.Log = log;
        b.Log = log;
        rig.Cast();
        Assert.Equal(["start A", "context A"], log);

        log.Clear();
        rig.Look(45f);
        rig.Cast();
        // The order matters to listeners: the old target is released before the new one starts,
        // and the context event comes last, once.
        Assert.Equal(["stop A", "start B", "context B"], log);

        log.Clear();
        // Nothing stands at this yaw, so the context becomes empty. Its null target leaves the
        // logged name blank, and the distance returns to zero.
        rig.Look(-60f);
        rig.Cast();
        Assert.Equal(["stop B", "context "], log);
        Assert.Equal(0f, rig.Vision.CurrentInteractionDistance);
    }

    [Fact]
    public void A_repeated_hit_rebuilds_only_for_an_interactable_that_asks_and_identical_rebuilds_raise_nothing()
    {
        var rig = new VisionRig(_host);
        var probe = Probe.Make("Radio", 2f);
        rig.Cast();
        // The probe does not ask for a refresh yet, so hitting it again keeps the old text and the
        // count stays at one.
        probe.Text = "changed";
        rig.Cast();
        Assert.Single(rig.Changes);

        probe.Refresh = true;
        rig.Cast();
        // The first cast here rebuilds with "changed" and raises the second event; this one builds
        // the same content again and must raise nothing.
        rig.Cast();
        Assert.Equal(["probe", "changed"], rig.Changes.Select(c => c.CursorText));
        // The text stays the same but the icon goes from Inspect to Active, which is enough for a
        // third change.
        probe.Offer = InteractionTypes.Switch;
        rig.Cast();
        Assert.Equal(CursorIconTypes.Active, rig.Changes[^1].CursorIconType);
        Assert.Equal(3, rig.Changes.Count);
    }

    [Fact]
    public void With_an_item_on_the_shoulder_a_tree_shows_its_wood_without_the_hit_line_until_the_shoulder_empties()
    {
        var rig = new VisionRig(_host);
        var starts = new List<TreeChopController>();
        var cursors = new List<TreeHitCursorData>();
        Vision.OnStartLookAtHittable += starts.Add;
        Vision.OnUpdateHittableCursor += cursors.Add;
        var carried = new GameObject("Carried").AddComponent<Carryables.Carryable>();
        carried.Config = VisionRig.ItemConfig(Carryables.CarryableId.Log_Pine_Small_Raw);
        Assert.True(rig.Stack.TryAdd(carried));
        var tree = VisionRig.Tree(2f);

        rig.Cast();
        // A second cast is needed to prove the point, because cursor updates come only from
        // repeated hits on a tree.
        rig.Cast();
        var context = rig.Vision.CurrentLookContext;
        Assert.Equal((VisionTypes.Hittable, CursorIconTypes.Empty, "Oak"), (context.VisionType, context.CursorIconType, context.CursorText));
        Assert.Empty(starts);
        Assert.Empty(cursors);

        // No cast happens between this and the next two assertions: emptying the shoulder itself
        // starts the look at the tree and changes the icon.
        rig.Stack.Remove(carried);
        Assert.Equal([tree], starts);
        Assert.Equal(CursorIconTypes.None, rig.Vision.CurrentLookContext.CursorIconType);
        rig.Cast();
        var hit = Assert.Single(cursors);
        // The tree board is centred at 2 and 0.1 thick, so its front face lies at 1.95.
        Assert.Equal(new Vector3(0f, VisionRig.EyeHeight, 1.95f), hit.HitPoint, new Vector3Tolerance(1e-3f));
        Assert.Equal(new Vector3(0f, 90f, 0f), hit.Angle);
    }

    [Fact]
    public void Switching_to_the_axe_while_looking_at_a_tree_starts_nothing_until_the_next_hit()
    {
        var rig = new VisionRig(_host);
        var starts = 0;
        var stops = 0;
        Vision.OnStartLookAtHittable += _ => starts++;
        Vision.OnStopLookAtHittable += () => stops++;
        // With the chainsaw in hand a tree still yields a context and a hit angle, but no start
        // event.
        rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true);
        VisionRig.Tree(2f, miniChop: true);
        rig.Cast();
        Assert.Equal(0, starts);
        Assert.Equal(CursorIconTypes.Empty, rig.Vision.CurrentLookContext.CursorIconType);
        Assert.Equal(new Vector3(0f, 30f, 0f), rig.Vision.HitAngle);

        rig.SetBladeWidth(0.2f);
        rig.Tools.ForceSetActiveCategory(ToolCategory.Axe, true);
        Assert.Equal(0, starts);
        // The new blade width is taken over on the switch itself, while the start event waits for
        // the next cast.
        Assert.Equal(0.2f, rig.Vision.AxeWidth);

        rig.Cast();
        Assert.Equal(1, starts);
        // Putting the axe away is not symmetrical with taking it up: the stop event comes at once,
        // without a cast.
        rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_decoration_behind_a_wall_is_a_miss_unless_the_occlusion_mask_is_empty()
    {
        var rig = new VisionRig(_host);
        var go = VisionRig.Board("Bench", GameLayers.Interactable, 3f);
        var decor = go.AddComponent<PurchasableDecorObject>();
        decor.Configure(InteractableTypes.PurchasableDecor, go.GetComponent<BoxCollider>(), null);
        // Without a configuration or a save the decoration puts its own collider out; the look rays are what is tested.
        go.GetComponent<BoxCollider>()!.enabled = true;
        // No look ray covers the Default layer, so the wall matters only through the occlusion
        // mask. At 2 it stands between the eye and the bench at 3.
        var wall = VisionRig.Board("Wall", GameLayers.Default, 2f);

        rig.Cast();
        Assert.False(rig.Vision.CurrentLookContext.HasValue);
        Assert.False(rig.Vision.CanSeePurchasableDecorObject(go));

        // An empty mask turns the occlusion check off, so the bench is seen although the wall is
        // still there.
        rig.Vision.PurchasableDecorOcclusionLayer = 0;
        rig.Cast();
        Assert.Same(go, rig.Vision.CurrentLookContext.TargetObject);
        Assert.True(rig.Vision.CanSeePurchasableDecorObject(go));

        // With the mask back but the wall inactive, nothing is in the way and the bench stays
        // visible.
        rig.Vision.PurchasableDecorOcclusionLayer = 1 << GameLayers.Default;
        wall.SetActive(false);
        rig.Cast();
        Assert.Same(go, rig.Vision.CurrentLookContext.TargetObject);
        Assert.True(rig.Vision.CanSeePurchasableDecorObject(go));
        // Null counts as not visible, whereas an object that is no decoration counts as visible,
        // even when inactive like this wall.
        Assert.False(rig.Vision.CanSeePurchasableDecorObject(null));
        Assert.True(rig.Vision.CanSeePurchasableDecorObject(wall), "an object that is no decoration is never hidden");
    }

    [Theory]
    [InlineData(VisionRayFrequencyTypes.Rarely, 0.5f)]
    [InlineData(VisionRayFrequencyTypes.Medium, 0.3f)]
    [InlineData(VisionRayFrequencyTypes.Often, 0.2f)]
    [InlineData(VisionRayFrequencyTypes.VeryOften, 0.06f)]
    [InlineData(VisionRayFrequencyTypes.VeryVeryOften, 0.0166f)]
    public void A_ray_is_first_cast_after_twice_its_period(VisionRayFrequencyTypes period, float seconds)
    {
        var rig = new VisionRig(_host, period, pause: false);
        // The timer starts at minus one period and counts up, and the rig's constructor has
        // already stepped one frame of 1/60 s. For Rarely that gives -0.5 + 0.0167 = -0.4833.
        Assert.Equal(-seconds + 1f / 60f, rig.Vision.GetTimer(period), 4);
        Probe.Make("Radio", 2f);
        // Moved back by the frame the constructor consumed, so that the wait is measured from the
        // timer's start.
        var start = Time.time - 1f / 60f;
        float? seen = null;
        Vision.OnLookContextChanged += _ => seen ??= Time.time;
        // Small steps of 0.001 s keep the measured moment within the 0.002 s allowed. The longest
        // wait, 1 s for Rarely, fits well within 3000 steps.
        _host.RunUntil(() => seen is not null, 3000, 0.001f);
        Assert.InRange(seen!.Value - start, 2f * seconds - 1e-3f, 2f * seconds + 2e-3f);
    }

    [Fact]
    public void Rays_start_a_third_of_a_metre_behind_the_camera()
    {
        var rig = new VisionRig(_host);
        // Index 1 is the interaction ray. Shortened to 0.1, it ends behind the camera and can
        // reach only what lies near its origin.
        rig.Vision.Visions[1].Length = 0.1f;
        var behind = Probe.Make("Behind", -0.28f);
        // Thinned to 0.04, the board spans -0.30 to -0.26. The ray starts at about -0.33 and so
        // meets it after 0.03; the usual thickness would put the face right at the ray's origin.
        behind.GetComponent<BoxCollider>()!.size = new Vector3(0.8f, 0.8f, 0.04f);
        rig.Cast();
        Assert.Same(behind.gameObject, rig.Vision.CurrentLookContext.TargetObject);
        Assert.Equal(0.03f, rig.Vision.CurrentInteractionDistance, 3);
    }

    [Fact]
    public void The_player_position_goes_to_the_shaders_every_frame_also_while_paused_and_a_paused_ray_keeps_its_target()
    {
        var rig = new VisionRig(_host, pause: false);
        var probe = Probe.Make("Radio", 2f);
        // Five frames are more than twice the shortest period, so the running rays have cast at
        // least once.
        _host.StepFrames(5);
        Assert.Same(probe.gameObject, rig.Vision.GetInteractableObject());

        rig.Vision.Pause();
        // The target is gone, but a paused ray makes no new cast and therefore still reports it.
        // After Resume, the next cast clears it.
        probe.gameObject.SetActive(false);
        rig.Player.transform.position = new Vector3(3f, 4f, 5f);
        _host.StepFrames(5);
        Assert.Equal(new Vector4(3f, 4f, 5f, 0f), Shader.GetGlobalVector(Vision.ShaderPlayerPos));
        Assert.NotNull(rig.Vision.GetInteractableObject());

        rig.Vision.Resume();
        _host.StepFrames(5);
        Assert.Null(rig.Vision.GetInteractableObject());
    }

    [Fact]
    public void Disabling_the_component_switches_every_ray_off_until_enable()
    {
        var rig = new VisionRig(_host, pause: false);
        rig.Vision.enabled = false;
        // Re-enabling the component does not bring the rays back, because disabling cleared each
        // ray's Active flag. Only the explicit Enable call sets them again, unlike a pause, which
        // leaves the flags alone.
        rig.Vision.enabled = true;
        Assert.All(rig.Vision.Visions, v => Assert.False(v.Active));
        Assert.False(rig.Vision.IsActive);
        rig.Vision.Enable();
        Assert.All(rig.Vision.Visions, v => Assert.True(v.Active));
        Assert.True(rig.Vision.IsActive);
    }

    [Fact]
    public void The_hit_line_spans_the_blade_width_each_side_of_the_hit_turned_by_the_chop_angle()
    {
        var rig = new VisionRig(_host);
        var go = new GameObject("Cursor");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        var cursor = go.AddComponent<TreeHitCursor>();
        cursor.LineRenderer = line;
        cursor.CameraTransform = rig.Camera.transform;
        go.SetActive(true);
        Assert.False(line.enabled);
        rig.SetBladeWidth(0.1f);
        rig.Tools.EquipTool(rig.AxeConfig.Id, true);
        VisionRig.Tree(2f);

        // The first hit only shows the line. Its end points are set by the cursor update that a
        // repeated hit sends, so IsInitialized turns true on the second cast.
        rig.Cast();
        Assert.True(line.enabled);
        Assert.False(cursor.IsInitialized);
        rig.Cast();
        Assert.True(cursor.IsInitialized);
        // Expected 0.01 beyond the board's front face at 1.95.
        var centre = new Vector3(0f, VisionRig.EyeHeight, 1.95f + 0.01f);
        var tolerance = new Vector3Tolerance(1e-3f);
        // With the 90 degree chop angle the line stands upright, so the blade width of 0.1 goes
        // below and above the centre and the line is 0.2 long.
        Assert.Equal(centre - new Vector3(0f, 0.1f, 0f), line.GetPosition(0), tolerance);
        Assert.Equal(centre + new Vector3(0f, 0.1f, 0f), line.GetPosition(1), tolerance);

        // Looking away hides the line and resets it, so that a later tree has to place it afresh.
        rig.Look(90f);
        rig.Cast();
        Assert.False(line.enabled);
        Assert.False(cursor.IsVisible);
        Assert.False(cursor.IsInitialized);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which only
        /// a constant can guarantee here.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
