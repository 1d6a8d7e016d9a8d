/*
 * Exercises the HUD's pointer canvas on a headless host: which targets get a marker, where it is
 * placed and what its label says. The constructor builds a player with a camera at eye height, the
 * HUD and the canvas. Most tests then set targets, step frames so that the markers are updated,
 * and read the pointers. Border clamping, distance and text format are static functions, checked
 * directly with numbers. Stamina and tutorial events are raised by reading their private static
 * delegate fields through reflection.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Stamina;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The HUD's world pointers: one per kind, lost targets, the border and the distance text.</summary>
public sealed class WorldPointerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Transform _player;
    private readonly Camera _camera;
    private readonly PointerCanvas _canvas;

    public WorldPointerTests()
    {
        _player = new GameObject("Player").transform;
        var cameraGo = new GameObject("Camera") { tag = "MainCamera" };
        cameraGo.transform.SetParent(_player, false);
        cameraGo.transform.localPosition = new Vector3(0f, 1.6f, 0f); // the eyes above the feet, as in the game
        _camera = cameraGo.AddComponent<Camera>();
        _camera.fieldOfView = 60f;
        var hud = HudCanvas.Create();
        _canvas = PointerCanvasFeature.Build(hud.Canvas!, cameraGo.transform);
        _host.StepFrames(2, Frame);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a bare target at a world position. The player stands at the origin and the camera
    /// looks along +Z, so a positive Z lies ahead and a negative one behind.
    /// </summary>
    private static Transform At(Vector3 position)
    {
        var t = new GameObject("Target").transform;
        t.position = position;
        return t;
    }

    [Fact]
    public void One_pointer_per_kind_keeps_its_first_target_and_the_stamina_station_shows_and_clears_its_own()
    {
        var first = At(new Vector3(0f, 0f, 20f));
        _canvas.SetTarget(PointerTypes.Default, first, 0f, 0f, "");
        _canvas.SetTarget(PointerTypes.Default, At(new Vector3(5f, 0f, 20f)), 0f, 0f, "");
        // Single throws when there is more than one pointer, so this checks both that no second
        // one was made and that the first target was kept.
        Assert.Same(first, _canvas.Pointers.Single().Target);
        _canvas.ClearTarget(PointerTypes.AxeSharpen); // none of that kind: nothing happens
        Assert.Single(_canvas.Pointers);

        var station = new GameObject("Station");
        station.SetActive(false);
        var stamina = station.AddComponent<StaminaStation>();
        station.SetActive(true);
        // The event cannot be raised from outside its class, so the test fetches the delegate from
        // the field and calls it. With no subscriber the field would be null and the call would
        // throw, so this also needs the canvas to be listening.
        typeof(StaminaStation).GetField("OnShowPointer", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action<Transform>>()(stamina.transform);
        Assert.Equal([PointerTypes.Default, PointerTypes.StaminaRefill], _canvas.Pointers.Select(p => p.Type));
        // The clear event carries no target; only the StaminaRefill pointer goes and the Default
        // one stays.
        typeof(StaminaStation).GetField("OnClearPointer", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action>()();
        Assert.Equal([PointerTypes.Default], _canvas.Pointers.Select(p => p.Type));
    }

    [Fact]
    public void A_tutorial_stage_whose_target_id_is_not_bound_spawns_a_pointer_that_is_dropped_next_frame()
    {
        var config = new TutorialStageConfig { UseWorldPointer = true, PointerTargetId = "nowhere", PointerType = PointerTypes.Interactable };
        typeof(TutorialStage).GetField("OnLaunchTutorialStage", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action<TutorialStageConfig>>()(config);
        // The pointer exists as soon as the event is raised. The missing target is acted on only
        // when a frame runs, hence one check on each side of the step.
        Assert.Single(_canvas.Pointers);
        _host.StepFrames(1, Frame);
        Assert.Empty(_canvas.Pointers);
    }

    [Fact]
    public void A_target_behind_is_held_at_the_border_with_the_arrow_and_one_ahead_shows_its_distance()
    {
        _canvas.SetTarget(PointerTypes.Default, At(new Vector3(0f, 1.6f, -30f)), 0f, 0f, "");
        _host.StepFrames(2, Frame);
        var pointer = _canvas.Pointers.Single();
        Assert.True(pointer.Arrow!.gameObject.activeSelf);
        // A kind keeps its first target, so the one behind must be cleared before the one ahead
        // can be set.
        _canvas.ClearTarget(PointerTypes.Default);

        // Eyes and target are both 1.6 high, so height adds nothing and 12.34 is shown as 12.3. A
        // target straight ahead falls on the middle of the screen, which is position zero.
        _canvas.SetTarget(PointerTypes.Default, At(new Vector3(0f, 1.6f, 12.34f)), 0f, 0f, "");
        _host.StepFrames(2, Frame);
        pointer = _canvas.Pointers.Single();
        Assert.False(pointer.Arrow!.gameObject.activeSelf);
        Assert.Equal("12.3  " + Localization.Get(Pointer.MeterKey), pointer.DistanceText!.text);
        Assert.Equal(Vector2.Zero, pointer.Icon!.anchoredPosition);
    }

    /// <summary>
    /// Positions count from the middle of a 1280 × 720 screen, so its edges lie at ±640 and ±360.
    /// With the 20 passed below, a marker is held 24 inside the left and right edges, 30 below the
    /// top and 22 above the bottom: y = -400 becomes -360 + 22 = -338. A point well inside, such as
    /// (100, 50), comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, -400f, true, 0f, -360f + 22f)]
    [InlineData(0f, 400f, true, 0f, 360f - 30f)]
    [InlineData(-700f, 0f, true, -640f + 24f, 0f)]
    [InlineData(700f, 0f, true, 640f - 24f, 0f)]
    [InlineData(100f, 50f, false, 100f, 50f)]
    public void The_border_rules_hold_the_marker_inside_the_screen(float x, float y, bool clamped, float ex, float ey)
    {
        var result = Pointer.ClampToBorder(new Vector2(x, y), 20f, 1280f, 720f, out var angle);
        Assert.Equal(clamped, result.Clamped);
        Assert.Equal(new Vector2(ex, ey), result.Position);
        // Only the first row lies below the bottom edge, so the other rows leave the angle
        // unchecked.
        if (y < -360f)
        {
            Assert.Equal(180f, angle); // 150 + 60 × the middle of the bottom
        }
    }

    /// <summary>
    /// The ground distance is the length over X and Z: (6, 0, 8) gives 10, and over the coefficient
    /// 2 that is 5. A height difference of 10 counts as 11.5 in either direction, a factor of 1.15,
    /// and is not divided by the coefficient. A coefficient of 0 leaves the 5 of (3, 0, 4) as it
    /// is, so nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 12f, 1f, 12f)]
    [InlineData(6f, 0f, 8f, 2f, 5f)] // the ground distance over the pointer's coefficient
    [InlineData(0f, 10f, 0f, 1f, 11.5f)] // a height difference counts more than the same distance on the ground
    [InlineData(0f, -10f, 0f, 4f, 11.5f)] // whatever the coefficient
    [InlineData(3f, 0f, 4f, 0f, 5f)] // no coefficient: the ground distance as it is
    public void The_shown_distance_counts_the_ground_over_the_coefficient_and_the_height_by_the_height_factor(
        float x, float y, float z, float coefficient, float expected) =>
        Assert.Equal(expected, Pointer.Meters(new Vector3(x, y, z), coefficient), 4);

    /// <summary>
    /// The two spaces in the first result come from the function and from the unit, which is passed
    /// with a leading space. The second value, 2.9, is under the hide distance of 3.
    /// </summary>
    [Theory]
    [InlineData(12.34f, 3f, "12.3  m")]
    [InlineData(2.9f, 3f, "")]
    public void The_distance_text_is_empty_below_the_hide_distance(float meters, float hide, string expected) =>
        Assert.Equal(expected, Pointer.FormatDistance(meters, hide, " m"));

    /// <summary>The screen area of a shown marker: its icon and its distance label when the label says something.</summary>
    private static Rect MarkerArea(Pointer pointer)
    {
        var area = ScreenRect(pointer.Icon!);
        if (pointer.DistanceText is { } label && !string.IsNullOrEmpty(label.text))
        {
            var text = ScreenRect(label.rectTransform);
            // The label's rectangle can be wider than its words. The width is cut to the text plus
            // 8, centred on the rectangle, so that blank space beside a short text does not count
            // as an overlap.
            var width = MathF.Min(text.width, label.preferredWidth + 8f);
            area = Rect.MinMaxRect(MathF.Min(area.xMin, text.center.X - width / 2f), MathF.Min(area.yMin, text.yMin),
                MathF.Max(area.xMax, text.center.X + width / 2f), MathF.Max(area.yMax, text.yMax));
        }

        return area;
    }

    private static Rect ScreenRect(RectTransform rect)
    {
        // Corners 0 and 2 are opposite each other, so they are enough to span the area; Min and
        // Max keep its edges in order whichever corner is the lower.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect.MinMaxRect(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y),
            MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
    }

    /// <summary>
    /// Adds a button to the root canvas after the pointer canvas has been built, so the markers
    /// must also avoid buttons that appear later.
    /// </summary>
    private RectTransform HudButton(Vector2 fromCentre, Vector2 size)
    {
        var rect = AnchoredRect.At(_canvas.GetComponentInParent<Canvas>()!.rootCanvas, "HudButton", AnchoredRect.Centre, fromCentre, size);
        rect.gameObject.AddComponent<Image>();
        rect.gameObject.AddComponent<Button>();
        return rect;
    }

    /// <summary>A point ahead of the eyes that the camera shows <paramref name="fromCentre"/> screen pixels from the middle.</summary>
    private Vector3 Ahead(Vector2 fromCentre, float distance)
    {
        // Any point on the ray through a pixel is shown at that pixel. Targets at different
        // distances can therefore share one place on the screen.
        var ray = _camera.ScreenPointToRay(new Vector3(Screen.width / 2f + fromCentre.X, Screen.height / 2f + fromCentre.Y, 0f));
        return ray.origin + ray.direction * distance;
    }

    /// <summary>
    /// The names are matched by the switch in the test. "three markers round a button" has no case
    /// of its own and runs the default branch, where a misspelt name would also end up.
    /// </summary>
    public static TheoryData<string> Crowds =>
        ["two markers on one place", "a marker over a button", "three markers round a button", "a marker under the tutorial's text"];

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Markers_and_their_distance_labels_keep_clear_of_the_shown_HUD_buttons_the_tutorial_text_and_each_other(string crowd)
    {
        var buttons = new List<RectTransform>();
        switch (crowd)
        {
            case "two markers on one place":
                // Both targets lie on one ray, at 20 and 20.5, so their markers would cover each
                // other if nothing moved them. The kinds differ because a second target of the
                // same kind would be ignored.
                _canvas.SetTarget(PointerTypes.Default, At(Ahead(Vector2.Zero, 20f)), 0f, 0f, "");
                _canvas.SetTarget(PointerTypes.StaminaRefill, At(Ahead(Vector2.Zero, 20.5f)), 0f, 0f, "");
                break;
            case "a marker over a button":
                // The button reaches from -80 to 40 in height around the middle, so it covers the
                // place where the target is seen.
                buttons.Add(HudButton(new Vector2(0f, -20f), new Vector2(120f, 120f)));
                _canvas.SetTarget(PointerTypes.Default, At(Ahead(Vector2.Zero, 15f)), 0f, 0f, "");
                break;
            case "a marker under the tutorial's text":
                var panel = AnchoredRect.At(_canvas.GetComponentInParent<Canvas>()!.rootCanvas, "TutorialInfoPanel", AnchoredRect.Centre, new Vector2(0f, 200f), new Vector2(760f, 84f));
                panel.gameObject.AddComponent<Image>();
                panel.gameObject.AddComponent<Tutorial.TutorialInfoPanel>();
                // The panel is no button, but it joins the list so that the same overlap check
                // covers it.
                buttons.Add(panel);
                // The target is aimed from the panel's measured area, 120 pixels left of its
                // centre. ScreenRect counts from the screen's corner and Ahead from its middle,
                // hence the subtraction of half the screen.
                var under = ScreenRect(panel).center - new Vector2(Screen.width / 2f, Screen.height / 2f) + new Vector2(-120f, 0f);
                _canvas.SetTarget(PointerTypes.Default, At(Ahead(under, 15f)), 0f, 0f, "");
                break;
            default:
                buttons.Add(HudButton(new Vector2(200f, 100f), new Vector2(80f, 80f)));
                // The three targets are seen within 10 pixels of the button's centre on each axis,
                // at distances 30, 12 and 50, so the markers have to avoid the button and one
                // another at once.
                _canvas.SetTarget(PointerTypes.Default, At(Ahead(new Vector2(200f, 100f), 30f)), 0f, 0f, "");
                _canvas.SetTarget(PointerTypes.AxeSharpen, At(Ahead(new Vector2(210f, 110f), 12f)), 0f, 0f, "");
                _canvas.SetTarget(PointerTypes.SpecialOrderRequester, At(Ahead(new Vector2(190f, 90f), 50f)), 0f, 0f, "");
                break;
        }

        _host.StepFrames(3, Frame);

        var areas = _canvas.Pointers.Select(MarkerArea).ToList();
        // MarkerArea leaves out an empty label, which would make the overlap checks easier to
        // pass, so each marker must show a distance.
        Assert.All(_canvas.Pointers, p => Assert.False(string.IsNullOrEmpty(p.DistanceText!.text)));
        for (var i = 0; i < areas.Count; i++)
        {
            foreach (var button in buttons)
            {
                Assert.False(areas[i].Overlaps(ScreenRect(button)), $"marker {i} {areas[i]} over the button {ScreenRect(button)}");
            }

            // Starting at i + 1 checks each pair once and never a marker against itself.
            for (var j = i + 1; j < areas.Count; j++)
            {
                Assert.False(areas[i].Overlaps(areas[j]), $"markers {i} {areas[i]} and {j} {areas[j]} overlap");
            }
        }
    }

    [Fact]
    public void While_a_tutorial_stage_leads_with_its_pointer_the_other_pointers_keep_out_of_sight()
    {
        // Both targets are ahead of the camera, 3 to either side, so the stamina marker's position
        // gives no reason for it to vanish.
        var target = At(new Vector3(3f, 1f, 20f));
        _canvas.SetTarget(PointerTypes.StaminaRefill, At(new Vector3(-3f, 1f, 20f)), 0f, 0f, "");
        var bindings = new GameObject("Bindings");
        // The object is inactive until Bind has run, so the binding is in place when the component
        // becomes active and before the stage asks for its target.
        bindings.SetActive(false);
        var registry = bindings.AddComponent<SceneTutorialBindings>();
        registry.Bind("stage target", target);
        bindings.SetActive(true);
        var config = new TutorialStageConfig { UseWorldPointer = true, PointerTargetId = "stage target", PointerType = PointerTypes.Default };
        typeof(TutorialStage).GetField("OnLaunchTutorialStage", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action<TutorialStageConfig>>()(config);
        _host.StepFrames(2, Frame);

        var stamina = _canvas.Pointers.Single(p => p.Type == PointerTypes.StaminaRefill);
        // The stamina pointer stays in the list while hidden; it is put out of sight, not removed.
        Assert.True(stamina.IsHiddenForFocus);
        Assert.False(stamina.Icon!.gameObject.activeInHierarchy);
        Assert.True(_canvas.Pointers.Single(p => p.Type == PointerTypes.Default).Icon!.gameObject.activeInHierarchy);

        // Completing the stage ends its lead. The reference taken before is checked again, which
        // proves that the same pointer came back and not a new one.
        typeof(TutorialStage).GetField("OnStageCompleted", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action<TutorialStageConfig>>()(config);
        _host.StepFrames(2, Frame);
        Assert.False(stamina.IsHiddenForFocus);
        Assert.True(stamina.Icon!.gameObject.activeInHierarchy);
    }
}

/// <summary>
/// Lets a delegate read by reflection be cast and called in one expression. A null value passes the
/// cast and fails only when it is called, while a delegate of another type throws
/// InvalidCastException here.
/// </summary>
internal static class DelegateCast
{
    public static T As<T>(this object? value) where T : Delegate => (T)value!;
}
