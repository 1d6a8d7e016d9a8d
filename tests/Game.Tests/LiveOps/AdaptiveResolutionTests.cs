/*
 * Checks how the adaptive resolution system tunes the fixed DPI factor from measured frame rates.
 * The system warms up for 15 s, then judges windows of 15 s: in these tests 20 and 29 fps are bad,
 * 40 is neutral, 50 and 60 are good. One bad window lowers the factor by 0.02 and three good ones
 * in a row raise it by 0.02, each change being followed by a 5 s warm-up. Tests create the system
 * through Create, feed it time with Run and read its state, the stored preferences and the log.
 * StoreCalibration must come before Create, because it replaces the host.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.LiveOps;

public sealed class AdaptiveResolutionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because StoreCalibration swaps in a new host to imitate a restart. LogCount
    /// therefore sees only the messages of the current host.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The fallback of −1 lies outside the factors used here, so a value that was never stored
    /// cannot pass for a real one.
    /// </summary>
    private static float StoredFactor => Preferences.GetFloat(GlobalGamePrefs.AdaptiveResolutionFixedDpiFactor, -1f);

    private static int StoredVersion => Preferences.GetInt(GlobalGamePrefs.AdaptiveResolutionConfigVersion, -1);

    private static AdaptiveResolutionSystem Create(Action<AdaptiveResolutionSystem>? configure = null)
    {
        var go = new GameObject(nameof(AdaptiveResolutionSystem));
        // The object stays inactive while configure runs, so that the system starts only on
        // SetActive(true) and already sees the changed thresholds, maximum and config version.
        go.SetActive(false);
        var system = go.AddComponent<AdaptiveResolutionSystem>();
        // Several tests count log lines, so the debug messages must be switched on.
        system.EnableDebugLogs = true;
        configure?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    /// <summary>Runs <paramref name="seconds"/> of real time at <paramref name="fps"/> frames a second.</summary>
    private void Run(float fps, double seconds) => _host.RunFor(seconds, 1f / fps);

    /// <summary>Stores a calibration as an earlier run would have left it, and forgets it in memory.</summary>
    private void StoreCalibration(float factor, int version)
    {
        Preferences.SetFloat(GlobalGamePrefs.AdaptiveResolutionFixedDpiFactor, factor);
        Preferences.SetInt(GlobalGamePrefs.AdaptiveResolutionConfigVersion, version);
        Preferences.Save();
        // A new host drops what was held in memory, so the next read has to come from the saved
        // preferences. The data folder is put back in use afterwards, in the same order as the
        // fields are set up.
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        _folder.Use();
    }

    private int LogCount(string text) => _host.Log.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_first_start_stores_075_with_version_1_and_a_29_fps_window_after_the_warm_up_lowers_it_to_073_then_waits_5_s()
    {
        var system = Create();
        Assert.Equal((0.75f, 0.75f, 0.75f, 1), (system.CurrentFixedDpiFactor, RenderScale.factor, StoredFactor, StoredVersion));

        // The checks sit just before and just after each limit: 14.9 and 15.1 s for the warm-up,
        // 29.9 and 30.1 s for the first window. A frame at 29 fps lasts about 0.034 s, so the
        // limits cannot be tested to the exact moment.
        Run(29, 14.9);
        Assert.Equal(AdaptiveResolutionState.InitialWarmup, system.State);
        Run(29, 0.2);
        Assert.Equal(AdaptiveResolutionState.Measuring, system.State);
        Run(29, 14.8);
        Assert.Equal(0.75f, system.CurrentFixedDpiFactor);
        Run(29, 0.2);
        Assert.Equal((0.73f, 0.73f, 0.73f), (system.CurrentFixedDpiFactor, RenderScale.factor, StoredFactor));
        Assert.Equal(AdaptiveResolutionState.PostChangeWarmup, system.State);
        Run(29, 4.5);
        Assert.Equal(AdaptiveResolutionState.PostChangeWarmup, system.State);
        Run(29, 0.6);
        Assert.Equal(AdaptiveResolutionState.Measuring, system.State);
        Assert.Equal(1, LogCount("Fixed DPI Factor изменён: 0.75 -> 0.73; Reason=LowFPS."));

        // The calibration outlives the run.
        StoreCalibration(StoredFactor, StoredVersion);
        Assert.Equal(0.73f, Create().CurrentFixedDpiFactor);
    }

    [Theory]
    [InlineData("folder in place of the file")]
    [InlineData("data folder is a file")]
    [InlineData("read-only data folder")]
    public void With_preferences_that_cannot_be_written_the_service_starts_whole_and_keeps_adjusting(string how)
    {
        switch (how)
        {
            case "folder in place of the file":
                // A directory with the file's own path makes writing the file fail, although its
                // parent folder is usable.
                Directory.CreateDirectory(Preferences.FilePath);
                break;
            case "data folder is a file":
                var file = Path.Combine(_folder.Path, "data");
                // With a plain file as the data folder, nothing can be created beneath it.
                File.WriteAllText(file, "");
                Application.persistentDataPath = file;
                break;
            default:
                // Linux does not let files be created in this directory, even for root.
                Application.persistentDataPath = "/proc/self";
                break;
        }

        var system = Create();

        Assert.True(EngineObject.Alive(system));
        Assert.Same(system, AdaptiveResolutionSystem.Instance);
        Assert.Equal(AdaptiveResolutionState.InitialWarmup, system.State);
        Assert.Equal((0.75f, 0.75f), (system.CurrentFixedDpiFactor, RenderScale.factor));

        // A bad window still lowers the factor; the calibration lives on in memory.
        Run(29, 30.5);
        // 30.5 s cover the warm-up and one bad window. StoredFactor also reads 0.73, so
        // preferences keep the new value in memory even though it cannot be written to disk.
        Assert.Equal((0.73f, 0.73f, 0.73f), (system.CurrentFixedDpiFactor, RenderScale.factor, StoredFactor));
        // The calibration is stored at the start and again after the change, yet the failure is
        // reported just once.
        Assert.Single(_host.Log, l => l.Type == LogType.Warning);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Three_good_windows_raise_the_factor_while_two_good_and_a_neutral_raise_nothing_and_reset_the_count()
    {
        var system = Create();
        Run(60, 15.05);
        // Two windows of 15 s. The extra 0.05 s, three frames at 60 fps, absorbs rounding in the
        // summed frame times.
        Run(60, 30.05);
        Assert.Equal(2, system.GoodWindowStreak);
        Run(40, 15.05);
        Assert.Equal((0, 0.75f), (system.GoodWindowStreak, system.CurrentFixedDpiFactor));

        // Three full good windows are needed again, because the neutral one set the streak back to
        // 0.
        Run(60, 45.1);
        Assert.Equal(0.77f, system.CurrentFixedDpiFactor);
        Assert.Equal(AdaptiveResolutionState.PostChangeWarmup, system.State);
    }

    /// <summary>
    /// Both comparisons are strict. The measured 4 fps is not below a low threshold of 4 in the
    /// first case, and not above a high threshold of 4 in the second.
    /// </summary>
    [Theory]
    [InlineData(4f, 8f)] // exactly at the low threshold
    [InlineData(2f, 4f)] // exactly at the high threshold
    public void A_window_exactly_at_a_threshold_is_neutral(float low, float high)
    {
        var system = Create(s =>
        {
            s.LowFpsThreshold = low;
            s.HighFpsThreshold = high;
        });
        // Tick is called directly to get exact times. One call uses up the whole warm-up, and 0.25
        // has an exact binary form, so 60 of them add up to 15 without rounding.
        system.Tick(15f);
        for (var i = 0; i < 60; i++)
        {
            system.Tick(0.25f); // 60 frames in exactly 15 s: 4 a second
        }

        Assert.Equal(1, LogCount("Classification=Neutral"));
        Assert.Equal((0.75f, AdaptiveResolutionState.Measuring), (system.CurrentFixedDpiFactor, system.State));
    }

    [Fact]
    public void At_the_minimum_a_bad_window_changes_nothing_logs_the_minimum_once_and_measuring_goes_on()
    {
        StoreCalibration(0.6f, 1);
        var system = Create();
        Assert.Equal(0.6f, system.CurrentFixedDpiFactor);
        Run(20, 15.05);
        // Three windows follow one another without a warm-up between them, since nothing was
        // changed. Each is logged as bad, but the message about the minimum appears once.
        Run(20, 45);
        Assert.Equal((0.6f, AdaptiveResolutionState.Measuring), (system.CurrentFixedDpiFactor, system.State));
        Assert.Equal(3, LogCount("Classification=Bad"));
        Assert.Equal(1, LogCount("Достигнут минимальный Fixed DPI Factor: 0.60."));
    }

    [Theory]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", GraphicsQualityLevel.High, GraphicsQualityLevel.Low)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsQualityLevel.Low, GraphicsQualityLevel.Low)]
    public void At_the_minimum_bad_windows_lower_the_graphics_quality_and_good_ones_raise_it_back_before_the_factor(
        string renderer, GraphicsQualityLevel start, GraphicsQualityLevel lowest)
    {
        QualitySettings.ReportRenderer(renderer);
        Assert.Equal(start, QualitySettings.level);
        StoreCalibration(0.6f, 1);
        // StoreCalibration replaced the host, so the renderer is reported again before the system
        // starts.
        QualitySettings.ReportRenderer(renderer);
        var system = Create();
        Run(20, 15.05);
        // Each bad window at the minimum takes one level off, with the post-change warm-up before the next window.
        Run(20, 3 * 15 + 2 * 5.2);
        Assert.Equal((0.6f, lowest), (system.CurrentFixedDpiFactor, QualitySettings.level));

        // Good windows: the level comes back up to the machine's first, then the factor grows.
        Run(50, 3 * 15 * 3 + 3 * 5.2 + 1);
        Assert.Equal(start, QualitySettings.level);
        Run(50, 3 * 15 + 5.2 + 1);
        // Only growth is checked, not a fixed value: the software renderer has no level to win
        // back, so its factor starts to rise earlier than that of the other.
        Assert.True(system.CurrentFixedDpiFactor > 0.6f);
    }

    [Fact]
    public void A_stored_factor_above_the_maximum_starts_at_the_maximum_and_is_stored_so()
    {
        // The version matches, so the stored factor is kept as a calibration and only cut down to
        // the maximum.
        StoreCalibration(0.9f, 1);
        var system = Create(s => s.MaxFixedDpiFactor = 0.8f);
        Assert.Equal((0.8f, 0.8f), (system.CurrentFixedDpiFactor, StoredFactor));
        Assert.Equal(1, LogCount("Сохранённый Fixed DPI Factor исправлен: 0.90 -> 0.80."));
    }

    [Fact]
    public void A_calibration_of_another_config_version_is_replaced_by_the_default_under_the_new_version()
    {
        // 0.62 would be a usable factor. It is dropped only because it was saved under version 1
        // while the system now runs with version 2.
        StoreCalibration(0.62f, 1);
        var system = Create(s => s.ConfigVersion = 2);
        Assert.Equal((0.75f, 0.75f, 2), (system.CurrentFixedDpiFactor, StoredFactor, StoredVersion));
        Assert.Equal(1, LogCount("Config Version mismatch: saved=1, current=2;"));
    }

    [Fact]
    public void An_advertisement_discards_the_window_and_a_new_one_starts_5_s_after_it()
    {
        var system = Create();
        Run(20, 15.05);
        // 10 s of a bad window are gathered before the advertisement. If they still counted
        // afterwards, the factor would drop 5 s into the new window and the check at 14.9 s would
        // fail.
        Run(20, 10);
        AdsSystem.RaiseRewardedShown(RewardedPlacementTypes.FreeMoney);
        Assert.Equal(AdaptiveResolutionState.Paused, system.State);
        // Twice the length of a window at a bad frame rate, all of it ignored while paused.
        Run(20, 30);
        Assert.Equal(0.75f, system.CurrentFixedDpiFactor);

        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.FreeMoney);
        Assert.Equal(AdaptiveResolutionState.ResumeWarmup, system.State);
        Run(20, 5.05);
        Assert.Equal(AdaptiveResolutionState.Measuring, system.State);
        Run(20, 14.9);
        Assert.Equal(0.75f, system.CurrentFixedDpiFactor); // the window before the advertisement did not count
        Run(20, 0.2);
        Assert.Equal(0.73f, system.CurrentFixedDpiFactor);
    }

    [Fact]
    public void Focus_loss_and_minimising_pause_until_both_are_over_and_a_pause_in_the_warm_up_restarts_it_in_full()
    {
        var system = Create();
        Run(60, 10);
        _host.SimulateWindow(focused: false, hidden: true);
        _host.Step();
        Assert.Equal(AdaptiveResolutionPauseReason.ApplicationPause | AdaptiveResolutionPauseReason.FocusLost, system.ActivePauseReasons);
        // Restoring the window clears just one of the two reasons. The lost focus alone still
        // holds the pause.
        _host.SimulateWindow(focused: false, hidden: false);
        _host.Step();
        Assert.Equal(AdaptiveResolutionState.Paused, system.State);
        _host.SimulateWindow(focused: true, hidden: false);
        _host.Step();
        // The pause came 10 s into the first warm-up, so that warm-up starts over, where an
        // interrupted measurement would get the shorter resume warm-up. Carried on, it would have
        // ended after 5 s, yet it is still running 14.8 s later.
        Assert.Equal(AdaptiveResolutionState.InitialWarmup, system.State);
        Run(60, 14.8);
        Assert.Equal(AdaptiveResolutionState.InitialWarmup, system.State);
        Run(60, 0.3);
        Assert.Equal(AdaptiveResolutionState.Measuring, system.State);
    }

    [Fact]
    public void A_scene_load_in_the_warm_up_restarts_the_full_15_s_and_real_time_counts_at_time_scale_zero()
    {
        var system = Create();
        Time.timeScale = 0f;
        Run(60, 10);
        // The 10 s already spent are lost, so the warm-up ends about 25 s after the start. Time
        // scale is zero throughout, which shows that the system counts real time.
        system.ResetForScene("Game");
        Run(60, 14.8);
        Assert.Equal(AdaptiveResolutionState.InitialWarmup, system.State);
        Run(60, 0.3);
        Assert.Equal(AdaptiveResolutionState.Measuring, system.State);

        // The same call made while measuring leads to the resume warm-up, because the initial one
        // has already been completed.
        system.ResetForScene("Game");
        Assert.Equal(AdaptiveResolutionState.ResumeWarmup, system.State);
    }
}
