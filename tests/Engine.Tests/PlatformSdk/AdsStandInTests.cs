using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class AdsStandInTests : IDisposable
{
    private const string Unit = "rewarded-unit";
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly AdsStandIn _ads = new();
    private readonly List<string> _seen = new();

    public AdsStandInTests()
    {
        // Makes this instance the one that code going through PlatformServices would use.
        PlatformServices.ads = _ads;
        _ads.RewardedLoaded += u => See($"loaded");
        _ads.RewardedLoadFailed += (u, e) => See("load failed");
        _ads.RewardedReceived += u => See("reward");
        _ads.RewardedHidden += u => See("hidden");
        _ads.RewardedDisplayFailed += (u, e) => See("display failed");
    }

    public void Dispose() => _host.Dispose();

    private void See(string what)
    {
        // Every callback must arrive on the main thread inside a frame, before Update.
        Assert.Equal(Environment.CurrentManagedThreadId, _mainThread);
        // The frame number lets a test check when an event came; tests that care about order alone
        // cut it off at the '@'.
        _seen.Add($"{what}@{Time.frameCount}");
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this is set before the first handler
    /// is subscribed.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs frames until the start-up callback has come, then empties _seen so that a test's
    /// expectations begin from a clean list. Loading before this point fails.
    /// </summary>
    private void InitializeNow()
    {
        var done = false;
        _ads.Initialize(() => done = true);
        Assert.True(_host.RunUntil(() => done, 100));
        _seen.Clear();
    }

    [Fact]
    public void Initialize_completes_after_its_delay_and_consent_calls_are_recorded()
    {
        _ads.InitializeDelay = 1.0;
        var doneAt = -1f;
        _ads.Initialize(() => doneAt = Time.unscaledTime);
        _ads.SetHasUserConsent(true);
        _ads.SetDoNotSell(false);
        // 0.9 s is short of the 1 s delay; the next 0.3 s passes it. The range for doneAt allows
        // about one 0.1 s frame of lateness.
        _host.RunFor(0.9, 0.1f);
        Assert.False(_ads.IsInitialized);
        _host.RunFor(0.3, 0.1f);
        Assert.True(_ads.IsInitialized);
        Assert.InRange(doneAt, 0.99f, 1.11f);
        // Calls are noted in the order made, even though the consent calls came before start-up
        // had finished.
        Assert.Equal(["Initialize", "SetHasUserConsent(True)", "SetDoNotSell(False)"], _ads.Calls.Entries);
        Assert.True(_ads.HasUserConsent);
        Assert.False(_ads.DoNotSell);
    }

    [Fact]
    public void Scripted_outcomes_arrive_in_order_after_their_delays()
    {
        InitializeNow();
        var start = Time.frameCount;
        // Outcomes are used up in order: two failures and a success for the first load with its
        // retries, then one success for the reload after each of the three shows.
        _ads.ScriptLoads(AdLoadOutcome.Failed(0.2), AdLoadOutcome.Failed(0.2), AdLoadOutcome.Loaded(0.5),
            AdLoadOutcome.Loaded(0), AdLoadOutcome.Loaded(0), AdLoadOutcome.Loaded(0));
        _ads.ScriptShows(new AdShowOutcome(AdShowResult.WatchedToEnd), new AdShowOutcome(AdShowResult.ClosedEarly),
            new AdShowOutcome(AdShowResult.DisplayFailed));

        // The retry loop a game service runs: reload after every failure, close and display failure.
        _ads.RewardedLoadFailed += (u, e) => _ads.LoadRewarded(u);
        // Handlers run in the order they were added, so the constructor's handler has noted the
        // event before the reload begins.
        _ads.RewardedHidden += u => _ads.LoadRewarded(u);
        _ads.RewardedDisplayFailed += (u, e) => _ads.LoadRewarded(u);
        _ads.LoadRewarded(Unit);
        Assert.True(_host.RunUntil(() => _ads.IsRewardedReady(Unit), 200, 0.1f));
        // A delay counts from the call to the start of the first frame by which that much time has run
        // (0.2 s of 0.1 s frames: three frame starts later for the first call, two for calls made at a frame start).
        Assert.Equal(["load failed@" + (start + 3), "load failed@" + (start + 5), "loaded@" + (start + 10)], _seen);

        _seen.Clear();
        _ads.ShowRewarded(Unit, "FreeMoney");
        Assert.False(_ads.IsRewardedReady(Unit)); // used up at once
        _host.RunFor(0.5, 0.1f);
        // A watched ad gives the reward before it reports being hidden, and the reload follows
        // from the hidden event.
        Assert.StartsWith("reward@", _seen[0]);
        Assert.StartsWith("hidden@", _seen[1]);
        Assert.StartsWith("loaded@", _seen[2]);

        _seen.Clear();
        _ads.ShowRewarded(Unit, "TaskReward");
        _host.RunFor(0.5, 0.1f);
        // Closing early brings the hidden event without a reward, and still leads to a reload.
        Assert.Equal(["hidden", "loaded"], _seen.Select(s => s.Split('@')[0]));

        _seen.Clear();
        _ads.ShowRewarded(Unit, "TreeRegrow");
        _host.RunFor(0.5, 0.1f);
        // A failed display reports neither a reward nor hidden, so the reload here comes from the
        // display-failed handler.
        Assert.Equal(["display failed", "loaded"], _seen.Select(s => s.Split('@')[0]));
        Assert.Equal(3, _ads.Calls.Count("ShowRewarded"));
        // One first load, two retries and three reloads after the shows.
        Assert.Equal(6, _ads.Calls.Count("LoadRewarded"));
    }

    [Theory]
    [InlineData(AdsStandIn.WatchButton, new[] { "reward", "hidden" })]
    [InlineData(AdsStandIn.CloseButton, new[] { "hidden" })]
    [InlineData(AdsStandIn.FailButton, new[] { "display failed" })]
    public void The_overlay_blocks_input_until_a_button_gives_its_outcome(string button, string[] expected)
    {
        InitializeNow();
        _ads.LoadRewarded(Unit);
        _host.RunUntil(() => _ads.IsRewardedReady(Unit));
        // Drops the loaded event so that the list holds just what the show brings.
        _seen.Clear();

        _ads.ShowRewarded(Unit, "WheelOfFortune");
        var overlay = PlatformOverlay.current;
        Assert.NotNull(overlay);
        Assert.True(PlatformOverlay.blocksGameInput);
        Assert.Equal([AdsStandIn.WatchButton, AdsStandIn.CloseButton, AdsStandIn.FailButton], overlay.Buttons.Select(b => b.Label));
        Assert.Contains(overlay.Lines, l => l.Contains("WheelOfFortune"));

        _host.RunFor(5, 0.1f);
        Assert.Empty(_seen); // the stand-in waits for the player

        // The click closes the overlay and frees the input at once, but its events wait for the
        // next frame, hence the empty list before the step.
        Assert.True(overlay.Click(button));
        Assert.False(PlatformOverlay.blocksGameInput);
        Assert.Empty(_seen);
        _host.Step();
        Assert.Equal(expected, _seen.Select(s => s.Split('@')[0]));
        // The overlay has been answered, so a second click is refused and cannot give a second
        // outcome.
        Assert.False(overlay.Click(button));
    }

    [Fact]
    public void Instant_mode_ends_as_watched_without_an_overlay()
    {
        InitializeNow();
        _ads.Instant = true;
        _ads.LoadRewarded(Unit);
        _host.RunUntil(() => _ads.IsRewardedReady(Unit));
        _seen.Clear();
        _ads.ShowRewarded(Unit, "FreeMoney");
        // Checked before the step, so an overlay opened and closed within the frame would not go
        // unnoticed.
        Assert.Null(PlatformOverlay.current);
        _host.Step();
        Assert.Equal(["reward", "hidden"], _seen.Select(s => s.Split('@')[0]));
    }

    [Fact]
    public void Showing_nothing_loaded_fails_the_display_and_loading_before_start_up_fails_the_load()
    {
        // Start-up has not run yet, so the load fails, and the failure still arrives as an event
        // in the next frame.
        _ads.LoadRewarded(Unit);
        _host.Step();
        Assert.Equal(["load failed"], _seen.Select(s => s.Split('@')[0]));

        InitializeNow();
        // The service has started but the earlier load failed, so there is nothing to show.
        _ads.ShowRewarded(Unit, "FreeMoney");
        _host.Step();
        Assert.Equal(["display failed"], _seen.Select(s => s.Split('@')[0]));
        Assert.Null(PlatformOverlay.current);
    }

    [Fact]
    public void Interstitials_load_show_and_close()
    {
        InitializeNow();
        var hidden = 0;
        var failed = 0;
        _ads.InterstitialHidden += _ => hidden++;
        _ads.InterstitialDisplayFailed += (_, _) => failed++;
        // Nothing is loaded yet, so this show accounts for the one display failure; the second
        // show, after loading, accounts for the one hidden.
        _ads.ShowInterstitial("inter", "OnSell");
        _ads.LoadInterstitial("inter");
        _host.RunUntil(() => _ads.IsInterstitialReady("inter"));
        _ads.ShowInterstitial("inter", "OnSell");
        // One frame is enough to close the interstitial, with no button clicked.
        _host.Step();
        Assert.Equal((1, 1), (hidden, failed));
    }
}

/// <summary>
/// Feeds scripted input while overlays open and close, and reads it back through Input as a game
/// would.
/// </summary>
public class OverlayInputTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void While_an_overlay_is_open_the_game_sees_no_keys_buttons_touches_or_mouse_movement()
    {
        var input = ScriptedInputBackend.Install();
        // The key and the mouse button are held from here to the end without a release, so their
        // return after the overlay closes shows that the real state was kept.
        input.KeyDown(KeyCode.W);
        input.MouseButton(0, true);
        _host.Step();
        Assert.True(Input.GetKey(KeyCode.W));

        var overlay = PlatformOverlay.Open("Advertisement", [], new PlatformOverlayButton("Close", () => { }));
        // Movement, a tap, text, scrolling and a new touch all come while the overlay is open, so
        // the game must see none of them in the next frame.
        input.MoveMouseBy(new System.Numerics.Vector2(40f, 0f));
        input.Tap(KeyCode.Escape);
        input.Type("x");
        input.Scroll(new System.Numerics.Vector2(0f, 1f));
        input.SetTouch(3, new System.Numerics.Vector2(10f, 10f));
        _host.Step();
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.anyKey);
        Assert.Equal(System.Numerics.Vector2.Zero, Input.mouseDelta);
        Assert.Equal(System.Numerics.Vector2.Zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
        // The held mouse's touch may only end; no finger is down.
        Assert.All(Input.touches, t => Assert.True(t.phase is TouchPhase.Ended or TouchPhase.Canceled));
        _host.Step();
        // The touch that could still be ending in the frame before is gone by now.
        Assert.Equal(0, Input.touchCount);

        Assert.True(overlay.Click("Close"));
        _host.Step();
        Assert.Same(input, Input.backend);
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.True(Input.GetMouseButton(0));
        // The finger went down while input was blocked and is still held, so it appears once the
        // overlay closes. The mouse movement was momentary and must not be delivered late.
        Assert.Contains(Input.touches, t => t.fingerId == 3);
        Assert.Equal(System.Numerics.Vector2.Zero, Input.mouseDelta);
    }

    [Fact]
    public void A_replacing_overlay_keeps_input_blocked_until_the_last_one_closes()
    {
        var input = ScriptedInputBackend.Install();
        input.KeyDown(KeyCode.Space);
        var first = PlatformOverlay.Open("Achievements", []);
        var second = PlatformOverlay.Open("Advertisement", []);
        // The first overlay has already been replaced, so closing it must not free the input that
        // the second one still blocks.
        first.Close();
        _host.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        second.Close();
        _host.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.Same(input, Input.backend);
    }
}
