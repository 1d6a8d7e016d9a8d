/*
 * Checks when the pickup's low beams, brake lamps and reversing lamps are switched, and what the
 * debug log gives as the reason. The low beams need three things together: a known hour, an hour
 * inside the configured window, and control granted to the player. Tests move the clock with
 * SetHour and enter through the driver mode, often with a zero camera transition so that control
 * comes at once. Brake and reversing lamps follow what the held pedal does at the current speed.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pickup's lamps as the game builds them, with the player and a day clock set to an hour.</summary>
public sealed class VehicleLightingTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly PlayerRig _player;
    private readonly Vehicle _pickup;
    private readonly VehicleDriverMode _mode;
    private readonly VehicleLightingController _lights;
    private DayNightSystem? _clock;

    public VehicleLightingTests()
    {
        _ = new CarryRig(_host, withStack: false);
        _player = new PlayerRig(new Vector3(-4f, 0f, 0f), floor: false);
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _mode = _pickup.DriverMode!;
        _lights = _pickup.GetComponentInChildren<VehicleLightingController>(true)!;
        _host.RunFor(0.2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clock is created on first use, so a test that never calls this runs without an hour.
    /// </summary>
    private void SetHour(int hour)
    {
        if (_clock is null)
        {
            var go = new GameObject("Clock");
            go.SetActive(false);
            _clock = go.AddComponent<DayNightSystem>();
            _clock.RotationObject = new GameObject("Sun and moon").transform;
            go.SetActive(true);
        }

        // Aims at the middle of the hour, so that a small rounding error cannot land in the
        // neighbouring one; the assertion confirms the result.
        _clock.SetTimeByHour(hour + 0.5f);
        Assert.Equal(hour, DayNightSystem.CurrentHour);
    }

    /// <summary>
    /// Reads the group's own switch, which does not depend on whether its parents are active.
    /// </summary>
    private bool LowBeams => _lights.LowBeamLightsObject!.activeSelf;

    private bool BrakeLamps => _lights.BrakeLightsObject!.activeSelf;

    private bool ReverseLamps => _lights.ReverseLightsObject!.activeSelf;

    /// <summary>
    /// The enabling hour belongs to the window and the disabling hour does not: 8 to 12 is lit at
    /// 11 and dark at 12. When the start is later than the end the window runs over midnight, so 18
    /// to 7 covers 24, 1 and 6.
    /// </summary>
    [Theory]
    [InlineData(18, 7, new[] { 18, 19, 23, 24, 1, 6 }, new[] { 7, 8, 12, 17 })]
    [InlineData(8, 12, new[] { 8, 11 }, new[] { 7, 12, 18, 24 })]
    [InlineData(9, 9, new int[0], new[] { 1, 8, 9, 10, 24 })]
    // Hours outside 1..24 count as the nearest end of the day.
    [InlineData(24, 2, new[] { 0, 25, 1 }, new[] { 2, 23 })]
    public void The_low_beam_window_wraps_over_midnight_and_never_opens_with_equal_hours(int enable, int disable, int[] on, int[] off)
    {
        var config = new VehicleLightingConfig { LowBeamEnableHour = enable, LowBeamDisableHour = disable };
        Assert.All(on, h => Assert.True(config.IsLowBeamActive(h), $"hour {h}"));
        Assert.All(off, h => Assert.False(config.IsLowBeamActive(h), $"hour {h}"));
    }

    [Fact]
    public void The_pickup_reads_its_window_from_the_config_file_and_starts_dark()
    {
        Assert.Equal(18, _lights.Config!.LowBeamEnableHour);
        Assert.Equal(7, _lights.Config.LowBeamDisableHour);
        Assert.False(LowBeams || BrakeLamps || ReverseLamps);
    }

    [Fact]
    public void At_night_the_low_beams_come_on_when_control_is_given_not_when_entering_starts_and_go_off_as_the_exit_starts()
    {
        SetHour(18);
        Assert.False(LowBeams);
        Assert.True(_mode.TryEnterVehicle());
        // 50 frames are 0.5 s, in the middle of entering; the next 60 bring it to 1.1 s, past the
        // point where control is granted.
        _host.StepFrames(50, 0.01f);
        Assert.Equal(VehicleDrivingState.Entering, _mode.State);
        Assert.False(LowBeams);
        _host.StepFrames(60, 0.01f);
        Assert.True(_mode.IsControlGranted);
        Assert.True(LowBeams);

        // Holding the brake while rolling forwards lights the brake lamps; the exit puts every group out at once.
        var body = _mode.InputBridge!.VehicleController!.body;
        body.velocity = new Vector3(0f, 0f, 3f);
        // The driving HUD's brake pedal, as the player presses it.
        _mode.DrivingUI!.SetBrakePressed(true);
        _host.StepFrames(5, 0.01f);
        // The frames in between can slow the body, and at a crawl the pedal would mean reverse.
        // The speed is therefore set again and applied directly, so that the braking case is the
        // one tested.
        body.velocity = new Vector3(0f, 0f, 3f);
        _mode.InputBridge.ApplyInputToVehicle();
        Assert.True(BrakeLamps);
        Assert.True(_mode.TryExitVehicle());
        // No frame is run after the exit call, so the lamps must go out within it.
        Assert.False(LowBeams || BrakeLamps || ReverseLamps);
    }

    [Fact]
    public void By_day_driving_keeps_the_low_beams_off_until_the_evening_hour_and_hour_7_puts_them_out()
    {
        SetHour(12);
        // With no transition, control is granted inside TryEnterVehicle. The checks after each
        // SetHour also run no frames, so a change of hour has to reach the lamps directly.
        _mode.CameraTransitionDuration = 0f;
        Assert.True(_mode.TryEnterVehicle());
        Assert.False(LowBeams);
        SetHour(18);
        Assert.True(LowBeams);
        SetHour(6);
        Assert.True(LowBeams);
        SetHour(7);
        Assert.False(LowBeams);
    }

    [Fact]
    public void Before_the_clock_has_an_hour_the_low_beams_stay_off_even_while_driving()
    {
        // Hour 0 means that no hour is known yet. The window alone would treat 0 as hour 1, which
        // lies within 18 to 7, so the controller has to rule this case out before asking the
        // config.
        Assert.Equal(0, DayNightSystem.CurrentHour);
        _mode.CameraTransitionDuration = 0f;
        _lights.EnableDebugLog = true;
        Assert.True(_mode.TryEnterVehicle());
        Assert.False(LowBeams);
        Assert.Contains(_host.Log, l => l.Message ==
            "[VehicleLightingController] Ближний свет: requested=False, hour=0, activeSelf=False, activeInHierarchy=False. "
            + "Причина: DayNightSystem ещё не инициализировал текущий час.");
    }

    [Fact]
    public void Reversing_with_the_brake_pedal_lights_the_reversing_lamps_not_the_brake_lamps()
    {
        _mode.CameraTransitionDuration = 0f;
        Assert.True(_mode.TryEnterVehicle());
        var hud = _mode.DrivingUI!;
        // At a standstill the brake pedal drives backwards, so it must light the reversing group
        // and leave the brake group dark.
        hud.SetBrakePressed(true);
        _host.StepFrames(5, 0.01f);
        Assert.True(ReverseLamps);
        Assert.False(BrakeLamps);
        hud.SetBrakePressed(false);
        // 1.5 s outlast the one-second fall of the pedal, after which no reverse drive is left.
        _host.StepFrames(150, 0.01f);
        Assert.False(ReverseLamps);
    }

    [Fact]
    public void The_debug_line_gives_each_reason_in_order()
    {
        _lights.EnableDebugLog = true;
        SetHour(12);
        // Logging is off while entering, so the log keeps only the lines wanted here: hour 12
        // without control, hour 13 outside the window, hour 19 with everything met.
        _lights.EnableDebugLog = false;
        _mode.CameraTransitionDuration = 0f;
        Assert.True(_mode.TryEnterVehicle());
        _lights.EnableDebugLog = true;
        SetHour(13);
        SetHour(19);
        Assert.Contains(_host.Log, l => l.Message.EndsWith("hour=12, activeSelf=False, activeInHierarchy=False. Причина: игроку ещё не выдано управление транспортом.", StringComparison.Ordinal));
        Assert.Contains(_host.Log, l => l.Message.EndsWith("requested=False, hour=13, activeSelf=False, activeInHierarchy=False. Причина: час 13 не входит в окно 18–7.", StringComparison.Ordinal));
        // The line says requested=True but activeSelf=False, so it has to be written before the
        // lamps are switched. Moving the log call after the switch would break this text.
        Assert.Contains(_host.Log, l => l.Message == "[VehicleLightingController] Ближний свет: requested=True, hour=19, activeSelf=False, activeInHierarchy=False. Причина: все условия включения выполнены.");
    }

    /// <summary>
    /// The reasons are checked in a fixed order: lamp object, config, driver mode. Each round
    /// supplies the piece that was missing before, so the next reason shows up.
    /// </summary>
    [Fact]
    public void Without_a_lamp_object_config_or_driver_mode_the_reason_names_what_is_missing()
    {
        var go = new GameObject("Bare");
        go.SetActive(false);
        var bare = go.AddComponent<VehicleLightingController>();
        bare.EnableDebugLog = true;
        // The hour is set while the component is still inactive, so activating it is what produces
        // the line for hour 20.
        SetHour(20);
        go.SetActive(true);
        var beams = new GameObject("Beams");
        beams.SetActive(false);
        bare.Configure(null, null, null, null, null, null, beams);
        SetHour(21);
        bare.Configure(null, null, null, new VehicleLightingConfig(), null, null, beams);
        SetHour(22);
        Assert.Contains(_host.Log, l => l.Message.EndsWith("hour=20, object=null. Причина: Low Beam Lights Object не назначен.", StringComparison.Ordinal));
        Assert.Contains(_host.Log, l => l.Message.EndsWith("hour=21, activeSelf=False, activeInHierarchy=False. Причина: Vehicle Lighting Config не назначен.", StringComparison.Ordinal));
        Assert.Contains(_host.Log, l => l.Message.EndsWith("hour=22, activeSelf=False, activeInHierarchy=False. Причина: Vehicle Driver Mode не назначен.", StringComparison.Ordinal));
        // The log names a missing part, but the lamps must also stay dark through all the
        // incomplete setups.
        Assert.False(beams.activeSelf);
    }
}
