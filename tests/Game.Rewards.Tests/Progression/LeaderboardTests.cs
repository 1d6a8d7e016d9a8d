using System.Text.Json.Nodes;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Progression;

/// <summary>The three lifetime scores: counting, the submission passes and the boards' screens.</summary>
public sealed class LeaderboardTests : GameServicesRig
{
    private static LeaderboardHandler Boards => LeaderboardHandler.Instance!;

    /// <summary>
    /// Reads through the current save each time, so after a reload it gives the newly loaded record
    /// and not a stale one.
    /// </summary>
    private LeaderboardSaveData Record => Data.Leaderboards;

    private static string Id(LeaderboardTypes type) => Boards.GetLeaderboardId(type);

    /// <summary>
    /// Matches calls of the form "ReportScore(7, id)" by their start and by ", id)" at the end, so
    /// the score itself does not matter.
    /// </summary>
    private static int Reports(LeaderboardTypes type) => Platform.Calls.Entries.Count(e => e.StartsWith("ReportScore(", StringComparison.Ordinal) && e.EndsWith(", " + Id(type) + ")", StringComparison.Ordinal));

    private static List<string> ScoreReports() => Platform.Calls.Entries.Where(e => e.StartsWith("ReportScore(", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Without a truck the event carries null in its place, which the handler must not count as
    /// truck earnings.
    /// </summary>
    private static void TruckTakes(int reward, bool withTruck = true) =>
        Raise(typeof(TimberTruckContainer), nameof(TimberTruckContainer.OnAnyCarryableAccepted),
            withTruck ? Dormant<TimberTruckContainer>("Truck") : null, Dormant<Carryable>("Log"), reward, 1);

    [Fact]
    public void A_save_without_the_record_gets_three_zeros_and_the_events_count_into_it()
    {
        Store(new SaveData());
        var path = SavePath;
        var stored = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Remove returns false for a missing key, so this also proves that the record is normally
        // written under this name.
        Assert.True(stored.Remove("Leaderboards"));
        File.WriteAllText(path, stored.ToJsonString());
        Boot(signIn: false);
        Assert.Equal((0L, 0L, 0L), (Record.AxeTreesFelledCount, Record.TimberTruckEarnedCurrency, Record.FurnitureCraftedCount));

        // Any felled tree counts, the chainsaw's too (the hub raises it whatever the tool).
        GlobalEventsManager.TreeFelled(WoodType.Pine);
        GlobalEventsManager.TreeFelled(WoodType.Oak);
        // Of the four deliveries only the first counts: 0 and -5 are not positive, and the 80
        // comes without a truck. The total stays at 120.
        TruckTakes(120);
        TruckTakes(0);
        TruckTakes(-5);
        TruckTakes(80, withTruck: false);
        Raise(typeof(FurnitureCraftingMiniGame), nameof(FurnitureCraftingMiniGame.OnFurnitureCrafted), new FurnitureCraftedEventData { RecipeId = "chair", Category = FurnitureCategory.Chair });
        Assert.Equal((2L, 120L, 1L), (Record.AxeTreesFelledCount, Record.TimberTruckEarnedCurrency, Record.FurnitureCraftedCount));
    }

    [Fact]
    public void Signed_in_every_positive_score_goes_next_frame_then_changed_ones_every_minute_of_game_time()
    {
        Platform.AuthenticateSucceeds = false;
        Boot(signIn: false);
        // Scores are written straight into the record: 3 and 2 should be sent, while the 0 checks
        // that an empty score is left out.
        Record.AxeTreesFelledCount = 3;
        Record.TimberTruckEarnedCurrency = 0;
        Record.FurnitureCraftedCount = 2;
        // Longer than a whole minute, so a pass would have fallen due. Nothing may be sent while
        // sign-in fails.
        Run(61);
        Assert.Empty(ScoreReports());

        // The pause menu's sign-in button.
        Platform.AuthenticateSucceeds = true;
        Handler.RequestAuthentication();
        SignIn();
        Run(0.1);
        Assert.Equal([$"ReportScore(3, {Id(LeaderboardTypes.AxeKing)})", $"ReportScore(2, {Id(LeaderboardTypes.FurnitureKing)})"], ScoreReports());

        // Unchanged scores are not sent again; a changed one goes at the next pass, a minute after the last.
        Record.AxeTreesFelledCount = 4;
        // With the 0.1 seconds already run this makes 59.1 since the last pass, so the new score
        // must still wait. The next 1.1 seconds bring it to 60.2 and past the minute.
        Run(59);
        Assert.Equal(2, ScoreReports().Count);
        Run(1.1);
        Assert.Equal([$"ReportScore(4, {Id(LeaderboardTypes.AxeKing)})"], ScoreReports().Skip(2));

        // A sign-in announcement (focus back) and a load send every positive score again, the same ones too.
        Host.SimulateWindow(false, false);
        Host.Step(Frame);
        Host.SimulateWindow(true, false);
        Run(0.1);
        // Three reports so far plus the two positive scores, 4 and 2, make 5; the reload adds the
        // same two again for 7.
        Assert.Equal(5, ScoreReports().Count);
        Reload();
        Run(0.1);
        Assert.Equal(7, ScoreReports().Count);
    }

    [Fact]
    public void A_board_still_in_flight_is_skipped_while_the_others_are_sent_and_a_failed_one_goes_again_at_the_next_pass()
    {
        Boot(signIn: false);
        Record.TimberTruckEarnedCurrency = 500;
        // Set before sign-in so that it applies to the first report. At 60 frames a second the
        // answer would take over 27 minutes, so this report stays in flight for the whole test.
        Platform.ResponseFrames = 100_000;
        SignIn();
        Run(0.1);
        Assert.Equal(1, Reports(LeaderboardTypes.Businessman));

        Platform.ResponseFrames = 2;
        // Scripts one failure, which falls on the axe board because its report goes out first in
        // the pass. The furniture report after it succeeds.
        Platform.ScriptReports(false);
        Record.AxeTreesFelledCount = 7;
        Record.FurnitureCraftedCount = 1;
        Record.TimberTruckEarnedCurrency = 650;
        Run(60.1);
        // Businessman's single report is the one from sign-in: its score rose to 650, but the
        // board is skipped while an answer is pending.
        Assert.Equal((1, 1, 1), (Reports(LeaderboardTypes.AxeKing), Reports(LeaderboardTypes.Businessman), Reports(LeaderboardTypes.FurnitureKing)));
        Assert.False(Platform.Scores.ContainsKey(Id(LeaderboardTypes.AxeKing)));
        Run(60);
        // Only the failed axe report is repeated. Furniture was accepted and has not changed, and
        // Businessman is still waiting.
        Assert.Equal((2, 1, 1), (Reports(LeaderboardTypes.AxeKing), Reports(LeaderboardTypes.Businessman), Reports(LeaderboardTypes.FurnitureKing)));
        Assert.Equal(7, Platform.Scores[Id(LeaderboardTypes.AxeKing)]);
    }

    [Fact]
    public void A_board_without_an_id_is_never_sent_or_opened_and_a_button_opens_only_a_supported_board_while_signed_in()
    {
        Boot(signIn: false);
        // Read before Configure replaces the id with a blank, because the check below needs the
        // old one.
        var businessman = Id(LeaderboardTypes.Businessman);
        Boards.Configure(Id(LeaderboardTypes.AxeKing), " ", Id(LeaderboardTypes.FurnitureKing));
        Raise(typeof(LeaderboardButton), nameof(LeaderboardButton.OnLeaderboardOpenRequested), LeaderboardTypes.AxeKing);
        Assert.Equal(0, Platform.Calls.Count("ShowLeaderboardUI"));

        SignIn();
        Record.TimberTruckEarnedCurrency = 900;
        Record.AxeTreesFelledCount = 5;
        Run(61);
        // Looks for the old id and for the score 900, so a report under either the old or the
        // blank id would be caught.
        Assert.DoesNotContain(ScoreReports(), r => r.Contains(businessman, StringComparison.Ordinal) || r.Contains("ReportScore(900", StringComparison.Ordinal));
        // Three ways to be refused: a type that is not supported, a supported board without an id,
        // and a value outside the enum.
        foreach (var type in new[] { LeaderboardTypes.Collectors, LeaderboardTypes.Businessman, (LeaderboardTypes)99 })
        {
            Raise(typeof(LeaderboardButton), nameof(LeaderboardButton.OnLeaderboardOpenRequested), type);
        }

        Assert.Null(PlatformOverlay.current);
        Raise(typeof(LeaderboardButton), nameof(LeaderboardButton.OnLeaderboardOpenRequested), LeaderboardTypes.AxeKing);
        Assert.Equal("Leaderboard AxeKing", PlatformOverlay.current!.Title);
        Assert.Equal(["You: 5"], PlatformOverlay.current.Lines);
        Assert.False(LeaderboardHandler.IsSupportedLeaderboard(LeaderboardTypes.Collectors));
        Assert.True(LeaderboardHandler.IsSupportedLeaderboard(LeaderboardTypes.FurnitureKing));
    }
}
