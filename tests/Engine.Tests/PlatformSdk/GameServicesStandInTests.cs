/*
 * Drives GameServicesStandIn through sign-in, progress and score reports, its overlay screens and
 * the review flow. Answers arrive through callbacks as the HeadlessHost steps frames, so each test
 * queues calls, steps, and then compares what the callbacks collected. Activate has to come before
 * Authenticate, and reports succeed only once sign-in has completed. State is kept in a file in
 * the TempDataFolder, which lets a second instance stand for the next run.
 */
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class GameServicesStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _data = new();

    public void Dispose()
    {
        _data.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_in_answers_after_the_configured_frames(bool succeeds)
    {
        var gs = new GameServicesStandIn { AuthenticateFrames = 5, AuthenticateSucceeds = succeeds };
        gs.Activate();
        var answers = new List<(bool, int)>();
        gs.Authenticate(ok => answers.Add((ok, Time.frameCount)));
        gs.Authenticate(ok => answers.Add((ok, Time.frameCount))); // joins the attempt under way
        // No frame has passed since the two calls, so this is the frame they were made in. Four
        // steps give no answer, and the fifth answers both callers at start + 5.
        var start = Time.frameCount;
        _host.StepFrames(4);
        Assert.Empty(answers);
        Assert.False(gs.IsAuthenticated);
        _host.Step();
        Assert.Equal([(succeeds, start + 5), (succeeds, start + 5)], answers);
        Assert.Equal(succeeds, gs.IsAuthenticated);
    }

    [Fact]
    public void Sign_in_before_activation_fails()
    {
        var gs = new GameServicesStandIn();
        // Starts as null so that a callback that never ran is told apart from a false answer;
        // Assert.False rejects null.
        bool? answer = null;
        gs.Authenticate(ok => answer = ok);
        _host.Step();
        Assert.False(answer);
    }

    [Fact]
    public void Reports_need_a_signed_in_player_follow_the_script_and_persist_across_runs()
    {
        var gs = new GameServicesStandIn { AuthenticateFrames = 1 };
        gs.Activate();
        var answers = new List<bool>();
        // Sent before sign-in, this report gives the first false in the list checked below.
        gs.ReportProgress("ach_fell_10", 100.0, answers.Add);
        _host.StepFrames(3);

        gs.Authenticate(_ => { });
        _host.Step();
        // Scripts the outcome of one report: the next one fails although the player is signed in,
        // and the three after it succeed. With the signed-out report the answers are false, false,
        // true, true, true.
        gs.ScriptReports(false);
        gs.ReportProgress("ach_fell_10", 100.0, answers.Add);
        gs.ReportProgress("ach_fell_10", 100.0, answers.Add);
        gs.ReportScore(42, "board_axe", answers.Add);
        gs.ReportScore(7, "board_axe", answers.Add);
        _host.StepFrames(3);
        Assert.Equal([false, false, true, true, true], answers);
        // The later report of 7 is answered with true as well, yet the higher 42 stays.
        Assert.Equal(42, gs.Scores["board_axe"]);

        gs.ShowAchievementsUI();
        Assert.Contains("ach_fell_10: 100%", PlatformOverlay.current!.Lines);
        Assert.True(PlatformOverlay.current.Click("Close"));

        // There is no explicit save before this, so the reports themselves must have written the
        // file that Activate reads here.
        var nextRun = new GameServicesStandIn();
        nextRun.Activate();
        Assert.Equal(100.0, nextRun.Achievements["ach_fell_10"]);
        Assert.Equal(42, nextRun.Scores["board_axe"]);
        Assert.True(File.Exists(Path.Combine(_data.Path, GameServicesStandIn.FileName)));
    }

    [Fact]
    public void Screens_stay_shut_while_signed_out_and_a_broken_state_file_starts_empty()
    {
        // The file must be in place before Activate, which reads it, logs a warning and carries on
        // with no achievements.
        File.WriteAllText(Path.Combine(_data.Path, GameServicesStandIn.FileName), "{ not json");
        var gs = new GameServicesStandIn();
        gs.Activate();
        Assert.Empty(gs.Achievements);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("could not be read"));
        gs.ShowAchievementsUI();
        gs.ShowLeaderboardUI("board_axe");
        Assert.Null(PlatformOverlay.current);
    }

    [Fact]
    public void Review_flow_hands_back_info_to_launch_or_an_error()
    {
        var gs = new GameServicesStandIn();
        ReviewInfo? info = null;
        var launched = false;
        gs.RequestReviewFlow((i, e) =>
        {
            info = i;
            Assert.Null(e);
            // Launching from inside the request's callback chains the two steps, and the five
            // frames stepped below cover both.
            gs.LaunchReviewFlow(i!, () => launched = true);
        });
        _host.StepFrames(5);
        Assert.NotNull(info);
        Assert.True(launched);
        Assert.Equal(1, gs.ReviewsLaunched);

        gs.ReviewError = "no review available";
        string? error = null;
        // Overwrites the info left by the first request, so the null check below proves that a
        // failed request passes none.
        gs.RequestReviewFlow((i, e) => (info, error) = (i, e));
        _host.StepFrames(3);
        Assert.Null(info);
        Assert.Equal("no review available", error);
    }
}
