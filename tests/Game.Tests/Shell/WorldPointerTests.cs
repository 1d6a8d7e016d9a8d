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
        Assert.Same(first, _canvas.Pointers.Single().Target);
        _canvas.ClearTarget(PointerTypes.AxeSharpen); // none of that kind: nothing happens
        Assert.Single(_canvas.Pointers);

        var station = new GameObject("Station");
        station.SetActive(false);
        var stamina = station.AddComponent<StaminaStation>();
        station.SetActive(true);
        typeof(StaminaStation).GetField("OnShowPointer", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null).As<Action<Transform>>()(stamina.transform);
        Assert.Equal([PointerTypes.Default, PointerTypes.StaminaRefill], _canvas.Pointers.Select(p => p.Type));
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
        _canvas.ClearTarget(PointerTypes.Default);

        _canvas.SetTarget(PointerTypes.Default, At(new Vector3(0f, 1.6f, 12.34f)), 0f, 0f, "");
        _host.StepFrames(2, Frame);
        pointer = _canvas.Pointers.Single();
        Assert.False(pointer.Arrow!.gameObject.activeSelf);
        Assert.Equal("12.3  " + Localization.Get(Pointer.MeterKey), pointer.DistanceText!.text);
        Assert.Equal(Vector2.Zero, pointer.Icon!.anchoredPosition);
    }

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
        if (y < -360f)
        {
            Assert.Equal(180f, angle); // 150 + 60 × the middle of the bottom
        }
    }

    [Theory]
    [InlineData(0f, 0f, 12f, 1f, 12f)]
    [InlineData(6f, 0f, 8f, 2f, 5f)] // the ground distance over the pointer's coefficient
    [InlineData(0f, 10f, 0f, 1f, 11.5f)] // a height difference counts more than the same distance on the ground
    [InlineData(0f, -10f, 0f, 4f, 11.5f)] // whatever the coefficient
    [InlineData(3f, 0f, 4f, 0f, 5f)] // no coefficient: the ground distance as it is
    public void The_shown_distance_counts_the_ground_over_the_coefficient_and_the_height_by_the_height_factor(
        float x, float y, float z, float coefficient, float expected) =>
        Assert.Equal(expected, Pointer.Meters(new Vector3(x, y, z), coefficient), 4);

    [Theory]
    [InlineData(12.34f, 3f, "12.3  m")]
    [InlineData(2.9f, 3f, "")]
    public void The_distance_text_is_empty_below_the_hide_distance(float meters, float hide, string expected) =>
        Assert.Equal(expected, Pointer.FormatDistance(meters, hide, " m"));
}

internal static class DelegateCast
{
    public static T As<T>(this object? value) where T : Delegate => (T)value!;
}
