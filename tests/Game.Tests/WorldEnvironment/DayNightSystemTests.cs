/*
 * Drives a day/night clock frame by frame and checks its time, published hour, container rotation,
 * pausing and loading. MakeClock builds the clock on an inactive object so that settings are in
 * place before it starts; the headless host then supplies the frames and records the log. Hours
 * arrive through a static event into a list that is subscribed before any clock exists. InvokeLoad
 * stands in for the save system by raising its load event. The current hour, the time scale and
 * the events are static, so tests share them and the order of setup matters.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Stations.Shop;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.WorldEnvironment;

/// <summary>The day/night clock on its own object, stepped on a driven clock.</summary>
public sealed class DayNightSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// xUnit constructs the class anew for each test, so the list starts empty and holds only hours
    /// published during that test.
    /// </summary>
    private readonly List<int> _hours = new();

    /// <summary>
    /// Subscribing here, ahead of MakeClock, is what lets the tests see the hour published while
    /// the clock starts up.
    /// </summary>
    public DayNightSystemTests() => DayNightSystem.OnNewHour += _hours.Add;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adding the component to an inactive object delays its start-up until SetActive(true), so
    /// configure can change start hour, cycle length or angles first. The container is assigned
    /// before configure runs, which leaves configure free to replace it.
    /// </summary>
    private static (DayNightSystem Clock, Transform Container) MakeClock(Action<DayNightSystem>? configure = null)
    {
        var go = new GameObject("Clock");
        go.SetActive(false);
        var container = new GameObject("Sun and moon").transform;
        var clock = go.AddComponent<DayNightSystem>();
        clock.RotationObject = container;
        configure?.Invoke(clock);
        go.SetActive(true);
        return (clock, container);
    }

    /// <summary>
    /// The numbers hang together: 8 of 24 hours is 1/3 of the day, 1440 s × 1/3 is 480 s, and 1/3
    /// of a 360-degree turn is 120 degrees.
    /// </summary>
    [Fact]
    public void Defaults_start_at_eight_a_third_into_a_1440_second_day_with_the_container_at_120_degrees()
    {
        // The static hour has to be 0 before the clock exists; otherwise the 8 read below could be
        // left over from elsewhere.
        Assert.Equal(0, DayNightSystem.CurrentHour);
        var (clock, container) = MakeClock();

        Assert.Equal(1440.0, clock.GetCycleDurationSeconds());
        Assert.Equal(480.0, clock.CurrentCycleTimeSeconds, 6);
        Assert.Equal(1.0 / 3.0, clock.GetNormalizedDayProgress(), 9);
        Assert.Equal(120f, clock.PreviewRotationX, 3);
        AssertRotation(Quaternion.Euler(120f, 0f, 0f), container);
        Assert.Equal(8, DayNightSystem.CurrentHour);
        Assert.Equal([8], _hours);
    }

    /// <summary>
    /// The hour is the whole part of fraction × 24, with 0 reported as 24. Just under 1/24 is still
    /// hour 24, just over it is hour 1, and 0.999999 gives 23.99998, hence 23.
    /// </summary>
    [Theory]
    [InlineData(0.0, 24)]
    [InlineData(1.0 / 24 - 1e-6, 24)]
    [InlineData(1.0 / 24 + 1e-6, 1)]
    [InlineData(0.5, 12)]
    [InlineData(0.999999, 23)]
    public void Hours_count_from_midnight_and_the_first_hour_is_24(double fraction, int hour) =>
        Assert.Equal(hour, DayNightSystem.HourOf(fraction));

    /// <summary>
    /// Whole days are taken off or added: 25 becomes 1 and −1 becomes 23. Hour 24 is stored as
    /// fraction 0, not 1, yet still reads back as 24.
    /// </summary>
    [Theory]
    [InlineData(24f, 24, 0.0)]
    [InlineData(25f, 1, 1.0 / 24)]
    [InlineData(-1f, 23, 23.0 / 24)]
    [InlineData(12f, 12, 0.5)]
    public void SetTimeByHour_wraps_any_hour_into_the_day(float hour, int expectedHour, double fraction)
    {
        var (clock, _) = MakeClock();
        clock.SetTimeByHour(hour);
        Assert.Equal(expectedHour, DayNightSystem.CurrentHour);
        Assert.Equal(fraction, clock.GetNormalizedDayProgress(), 6);
    }

    [Fact]
    public void Noon_puts_the_container_at_the_noon_angle()
    {
        var (clock, container) = MakeClock(c => c.NoonRotationX = 170f);
        clock.SetTimeByHour(12f);
        Assert.Equal(170f, clock.PreviewRotationX, 3);
        AssertRotation(Quaternion.Euler(170f, 0f, 0f), container);
    }

    /// <summary>
    /// The result is noon minus midnight wrapped into one turn, with 0 replaced by 180. So 370 − 10
    /// = 360 wraps to 0 and gives 180, while 0 − 90 = −90 wraps to 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 180f)]
    [InlineData(30f, 30f, 180f)]
    [InlineData(10f, 370f, 180f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, 270f)]
    public void Half_cycle_is_180_when_the_angles_meet(float midnight, float noon, float expected) =>
        Assert.Equal(expected, DayNightSystem.HalfCycleAngle(midnight, noon), 4);

    /// <summary>
    /// The two halves of the day turn at different speeds but in the same direction. At 0.75 half
    /// of the remaining 270 degrees is done: 90 + 135 = 225. Just before midnight the angle nears
    /// 360 instead of running back to 0.
    /// </summary>
    [Fact]
    public void Midnight_0_and_noon_90_turn_90_degrees_to_noon_and_270_back_to_midnight()
    {
        Assert.Equal(0f, DayNightSystem.RotationAngle(0.0, 0f, 90f), 4);
        Assert.Equal(45f, DayNightSystem.RotationAngle(0.25, 0f, 90f), 4);
        Assert.Equal(90f, DayNightSystem.RotationAngle(0.5, 0f, 90f), 4);
        Assert.Equal(225f, DayNightSystem.RotationAngle(0.75, 0f, 90f), 4);
        Assert.InRange(DayNightSystem.RotationAngle(0.9999, 0f, 90f), 359.9f, 360f);
    }

    /// <summary>
    /// 1.25 wraps to 0.25, which is hour 6, and −0.25 wraps to 0.75, which is hour 18. An unwritten
    /// record and NaN both fall back to the start hour, 8.
    /// </summary>
    [Theory]
    [InlineData(true, 1.25, 6)]
    [InlineData(true, -0.25, 18)]
    [InlineData(true, 0.5, 12)]
    [InlineData(false, 0.5, 8)]
    [InlineData(true, double.NaN, 8)]
    public void Saved_fraction_is_wrapped_into_the_day_and_ignored_until_written(bool hasSaved, double fraction, int hour)
    {
        var (clock, _) = MakeClock();
        var data = new SaveData { DayNight = new DayNightSaveData { HasSavedDayNightProgress = hasSaved, NormalizedDayProgress = fraction } };
        InvokeLoad(data);
        Assert.Equal(hour, DayNightSystem.CurrentHour);
        // Only NaN is reported; a fraction outside the day is wrapped without a warning.
        Assert.Equal(double.IsNaN(fraction) ? 1 : 0, _host.Log.Count(l => l.Type == LogType.Warning && l.Message.Contains("Некорректное сохранённое время суток")));
        _ = clock;
    }

    /// <summary>
    /// The load handler puts the new record into the document it was handed, so the caller's own
    /// object changes.
    /// </summary>
    [Fact]
    public void A_document_without_the_record_gets_one_and_the_start_hour()
    {
        MakeClock(c => c.StartHour = 10f);
        var data = new SaveData { DayNight = null! };
        InvokeLoad(data);
        Assert.NotNull(data.DayNight);
        Assert.Equal(10, DayNightSystem.CurrentHour);
    }

    /// <summary>
    /// One-minute cycles and a time scale of 0 show that frames alone move the clock: 10 × 0.1 s
    /// adds 1 s.
    /// </summary>
    [Fact]
    public void Runs_on_unscaled_time_and_stands_still_for_each_of_its_six_reasons()
    {
        var (clock, _) = MakeClock(c => c.CycleDurationMinutes = 1f);
        Time.timeScale = 0f;
        var before = clock.CurrentCycleTimeSeconds;
        _host.StepFrames(10, 0.1f);
        Assert.Equal(before + 1.0, clock.CurrentCycleTimeSeconds, 3);

        // Each pair raises one reason and takes the same one away. The last two differ in the
        // window state: one loses focus while visible, the other is hidden while focused.
        var raise = new (Action Add, Action Remove)[]
        {
            (Shop.RaiseEnterShop, Shop.RaiseExitShop),
            (() => ShopStation.RaiseEnterShop(ShopTypes.Tools), () => ShopStation.RaiseExitShop(ShopTypes.Tools)),
            (PauseUI.RaiseEnterPauseUI, PauseUI.RaiseExitPauseUI),
            (() => AdsSystem.RaiseRewardedShown(default), () => AdsSystem.RaiseRewardedFinished(default)),
            (() => _host.SimulateWindow(focused: false, hidden: false), () => _host.SimulateWindow(focused: true, hidden: false)),
            (() => _host.SimulateWindow(focused: true, hidden: true), () => _host.SimulateWindow(focused: true, hidden: false)),
        };
        foreach (var (add, remove) in raise)
        {
            add();
            _host.Step(0.1f);
            Assert.True(clock.IsPaused);
            var stopped = clock.CurrentCycleTimeSeconds;
            _host.StepFrames(5, 0.1f);
            Assert.Equal(stopped, clock.CurrentCycleTimeSeconds);
            remove();
            // Several frames are needed because the first one after the last reason goes is
            // skipped.
            _host.StepFrames(3, 0.1f);
            Assert.False(clock.IsPaused);
            Assert.True(clock.CurrentCycleTimeSeconds > stopped);
        }

        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Reasons are held side by side: leaving the pause menu does not restart the clock while the
    /// advertisement is up. The advertisement ends here through its closed event, where the test
    /// above uses the finished one.
    /// </summary>
    [Fact]
    public void Pause_menu_and_advertisement_overlapping_resume_after_both_and_skip_one_frame()
    {
        var (clock, _) = MakeClock(c => c.CycleDurationMinutes = 1f);
        PauseUI.RaiseEnterPauseUI();
        AdsSystem.RaiseRewardedShown(default);
        PauseUI.RaiseExitPauseUI();
        var t = clock.CurrentCycleTimeSeconds;
        _host.StepFrames(3, 0.1f);
        Assert.Equal(t, clock.CurrentCycleTimeSeconds);

        AdsSystem.RaiseRewardedClosed(default);
        _host.Step(0.1f);
        Assert.Equal(t, clock.CurrentCycleTimeSeconds);
        _host.Step(0.1f);
        Assert.Equal(t + 0.1, clock.CurrentCycleTimeSeconds, 4);
    }

    /// <summary>
    /// The skipped frame belongs to a real resume, so removing a reason that was not held must
    /// leave the next 0.1 s step intact.
    /// </summary>
    [Fact]
    public void Removing_an_absent_reason_skips_no_frame()
    {
        var (clock, _) = MakeClock(c => c.CycleDurationMinutes = 1f);
        clock.RemovePauseReason(DayNightPauseReason.Shop);
        var t = clock.CurrentCycleTimeSeconds;
        _host.Step(0.1f);
        Assert.Equal(t + 0.1, clock.CurrentCycleTimeSeconds, 4);
    }

    /// <summary>
    /// 8.5 is still inside hour 8 and publishes nothing; the loaded 0.75 is hour 18 and does.
    /// </summary>
    [Fact]
    public void OnNewHour_is_raised_once_on_creation_and_again_only_when_the_hour_changes()
    {
        var (clock, _) = MakeClock();
        Assert.Equal([8], _hours);
        clock.SetTimeByHour(8.5f);
        Assert.Equal([8], _hours);
        InvokeLoad(new SaveData { DayNight = new DayNightSaveData { HasSavedDayNightProgress = true, NormalizedDayProgress = 0.75 } });
        Assert.Equal([8, 18], _hours);
    }

    /// <summary>
    /// 0.6 s is 0.01 minutes. Several frames run so that a warning repeated per frame would break
    /// the single-entry check.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_bad_cycle_length_gives_a_0_6_second_day_and_warns_once(float minutes)
    {
        var (clock, _) = MakeClock(c => c.CycleDurationMinutes = minutes);
        _host.StepFrames(5);
        Assert.Equal(0.6, clock.GetCycleDurationSeconds(), 9);
        Assert.Single(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("Некорректная длительность цикла"));
    }

    /// <summary>
    /// MakeClock is bypassed because it always assigns a container. Here the object is active, so
    /// the clock starts as soon as it is added.
    /// </summary>
    [Fact]
    public void Without_a_container_the_hour_is_still_published_with_one_warning()
    {
        var clock = new GameObject("Clock").AddComponent<DayNightSystem>();
        clock.SetTimeByHour(15f);
        Assert.Equal(15, DayNightSystem.CurrentHour);
        Assert.Single(_host.Log, l => l.Message == "[DayNightSystem] Не назначен объект вращения.");
    }

    [Fact]
    public void Fixed_y_and_z_angles_are_written_with_every_rotation()
    {
        var (clock, container) = MakeClock(c =>
        {
            c.RotationY = 180f;
            c.RotationZ = 10f;
        });
        clock.SetTimeByHour(6f);
        AssertRotation(Quaternion.Euler(90f, 180f, 10f), container);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Transform t) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.localRotation)) > 0.9999f, $"rotation {t.localEulerAngles}");

    /// <summary>
    /// An event can be raised only by its declaring class, so its private backing field, which
    /// shares the event's name, is read by reflection. With no listener the field is null and
    /// nothing happens.
    /// </summary>
    private static void InvokeLoad(SaveData data)
    {
        // The save system raises its loaded event with the document; the clock listens while enabled.
        var raise = typeof(SaveSystem).GetField(nameof(SaveSystem.OnLoadSave), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        ((Action<SaveData>?)raise.GetValue(null))?.Invoke(data);
    }
}
