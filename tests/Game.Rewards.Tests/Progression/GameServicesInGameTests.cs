using Calderwynfield.Achievements;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using RoadSteps = Calderwynfield.Game.Tests.Road.Road;

namespace Calderwynfield.Game.Tests.Progression;

/// <summary>The game services in the whole game, played with keys and mouse.</summary>
public sealed class GameServicesInGameTests : IDisposable
{
    /// <summary>
    /// The log is captured from construction on, because the tests read sign-in messages and
    /// validator errors that are written during boot.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the backend is set.
    /// The test that makes a second host sets a backend again for it.
    /// </summary>
    public GameServicesInGameTests() => AudioSystem.SetBackend(new RecordingAudioBackend());

    /// <summary>
    /// The host goes first, so the game is shut down before the folder holding its save. One test
    /// has already disposed this host by the time this runs, so HeadlessHost.Dispose must accept a
    /// second call.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Read afresh at each use, so after a second boot it gives the services installed then. The
    /// cast throws if another implementation is installed.
    /// </summary>
    private static GameServicesStandIn Platform => (GameServicesStandIn)PlatformServices.gameServices;

    /// <summary>
    /// A missing handler gives null, and null == true is false, so this can be polled before the
    /// handler exists.
    /// </summary>
    private static bool SignedIn => PlayStoreServicesHandler.Instance?.IsGameServiceAuthenticated() == true;

    /// <summary>
    /// Without a document the player boots as on a first run; with one, the game starts from that
    /// save.
    /// </summary>
    private RoadPlayer Boot(SaveData? document = null)
    {
        var player = new RoadPlayer(_host);
        if (document is null)
        {
            player.Boot();
        }
        else
        {
            player.Boot(document);
        }

        return player;
    }

    [Fact]
    public void Signed_in_after_start_two_felled_trees_reach_the_platform_the_pause_menu_lists_them_and_the_hud_button_shows_the_score()
    {
        var player = Boot();
        Assert.True(player.WaitFor(() => SignedIn, 5f), "the game signs in a few seconds after start");
        Assert.Contains(_host.Log, l => l.Message == "[GameServices] Signed in.");
        // All three handlers must sit on one game object, so they live and die together.
        Assert.Same(PlayStoreServicesHandler.Instance!.gameObject, AchievementHandler.Instance!.gameObject);
        Assert.Same(PlayStoreServicesHandler.Instance.gameObject, LeaderboardHandler.Instance!.gameObject);
        Assert.DoesNotContain(_host.Log, l => l.Message.StartsWith(GameServicesCatalogValidator.LogPrefix, StringComparison.Ordinal) && l.Type == LogType.Error);

        var road = new RoadSteps(player);
        var first = road.NearestStandingTree();
        road.Fell(first);
        // The first tree is excluded from the search, so the count reaches 2 with two different
        // trees, which is what FellTrees2 needs.
        road.Fell(road.NearestStandingTree(new HashSet<EngineObject> { first }));
        var fellTrees2 = GameplayAchievementExternalIds.GetGoogleId(GameplayAchievementType.FellTrees2);
        // One second is far shorter than the minute between leaderboard passes, so this proves the
        // achievement is sent by the event and not by a timed pass.
        Assert.True(player.WaitFor(() => Platform.Achievements.ContainsKey(fellTrees2), 1f), "the second felled tree is sent at once");
        Assert.Contains(fellTrees2, File.ReadAllText(GameServicesStandIn.StatePath));

        // The pause menu's achievements button shows the platform's list.
        player.Press(KeyCode.Escape);
        var pause = player.Player.PauseUI!;
        Assert.True(player.WaitFor(() => pause.IsActive, 1f));
        player.Run(0.5f);
        player.Click("open the achievements", pause.AchievementsButton!.GetComponent<RectTransform>()!);
        var list = PlatformOverlay.current;
        Assert.NotNull(list);
        Assert.Equal("Achievements", list.Title);
        Assert.Contains("FellTrees2: 100%", list.Lines);
        Assert.True(list.Click("Close"));
        player.Press(KeyCode.Escape);
        Assert.True(player.WaitFor(() => !pause.IsActive, 1f));

        // The felled trees reach the axe board at the next pass; its HUD button opens it.
        var board = LeaderboardHandler.Instance!.GetLeaderboardId(LeaderboardTypes.AxeKing);
        // Passes are a minute apart, so 61 seconds hold at least one wherever the last pass fell.
        // The expected score 2 is the two trees felled above.
        Assert.True(player.WaitFor(() => Platform.Scores.TryGetValue(board, out var s) && s == 2, 61f), "the next pass sends the score");
        // Single also fails when the scene holds two buttons of this name, not only when it holds
        // none.
        var button = EngineObject.FindObjectsOfType<LeaderboardButton>().Single(b => b.name == "LeaderboardButton_AxeKing");
        player.Click("open the axe board", button.GetComponent<RectTransform>()!);
        Assert.NotNull(PlatformOverlay.current);
        Assert.Equal("Leaderboard AxeKing", PlatformOverlay.current.Title);
        Assert.Equal(["You: 2"], PlatformOverlay.current.Lines);
        // Must be closed here: an overlay left open would satisfy the title check after the key
        // press, even if the key did nothing.
        PlatformOverlay.current.Click("Close");

        // On a desktop its key presses it too.
        player.Press(UI.GameUIFeature.LeaderboardKeys[0]);
        player.Run(0.2f);
        Assert.Equal("Leaderboard AxeKing", PlatformOverlay.current?.Title);
        PlatformOverlay.current!.Click("Close");
    }

    [Fact]
    public void A_review_asked_for_in_the_pause_menu_leaves_none_for_a_tool_bought_after_it()
    {
        // A finished tutorial and a million in soft currency make sure that neither progress nor
        // price keeps the shop from selling a tool.
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Add(CurrencyType.Soft, 1_000_000);
        var player = Boot(document);
        var pause = player.Player.PauseUI!;
        player.Run(1f);
        player.Press(KeyCode.Escape);
        // On failure the message carries the last five log lines, since a menu that stays closed
        // gives no other hint.
        Assert.True(player.WaitFor(() => pause.IsActive, 1f), "Esc opens the pause menu: " + string.Join("; ", _host.Log.TakeLast(5).Select(l => l.Message)));
        player.Run(0.5f);
        player.Click("rate the game", pause.RateButton!.GetComponent<RectTransform>()!);
        player.Run(0.5f);
        // The baseline: the click on the rate button asked for exactly one review. The count must
        // still be 1 after the purchase.
        Assert.Equal(1, Platform.Calls.Count("RequestReviewFlow"));
        player.Press(KeyCode.Escape);

        var toolsBought = 0;
        // Upgrades raise the same event but add 0, so only a newly bought tool counts.
        void OnBuy(GoodData? good, Price? price, bool isUpgrade) => toolsBought += isUpgrade ? 0 : 1;
        BuyButton.OnBuyButtonClick += OnBuy;
        player.Player.GameUI!.OnShopButtonClick();
        player.Run(0.5f);
        // ToList fixes the set of offers before the first purchase, since buying can change which
        // buttons are active while the loop runs.
        foreach (var offer in EngineObject.FindObjectsOfType<BuyButton>().Where(b => b.gameObject.activeInHierarchy && b.IsActive).ToList())
        {
            // Offers are tried in turn until one sells a tool. An upgrade bought on the way leaves
            // the count at 0, so the loop goes on; after the first tool the rest are skipped.
            if (toolsBought == 0 && offer.Button is { interactable: true } button)
            {
                button.onClick.Invoke();
                player.Run(0.3f);
            }
        }

        // Without this check the test could pass with nothing bought, and an unchanged review
        // count would prove nothing.
        Assert.True(toolsBought > 0, "a tool was bought in the shop");
        player.Run(0.5f);
        Assert.Equal(1, Platform.Calls.Count("RequestReviewFlow"));
        Assert.Equal(1, Platform.ReviewsLaunched);
    }

    [Fact]
    public void A_save_with_open_stations_a_bought_axe_and_an_old_tree_count_unlocks_theirs_at_load_and_sends_them_in_order()
    {
        // A first run opens the stations and buys an axe the way the save keeps them.
        var player = Boot();
        // The true argument includes inactive stations, so closed ones get a record too.
        var stations = EngineObject.FindObjectsOfType<WoodProcessingStationBase>(true).ToList();
        var document = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
        // Cleared first, so each station ends up with the one record added below.
        document.WoodProcessingStations.Stations.Clear();
        foreach (var station in stations)
        {
            var record = station.GetSaveData();
            // A station without a config compares as null and is saved as closed. Debarking is
            // opened as well, yet the expected list further down holds only the workshop's
            // achievement.
            record.IsOpened = station.Config?.StationType is WoodProcessingStationType.Debarking or WoodProcessingStationType.FurnitureWorkshop;
            document.WoodProcessingStations.Stations.Add(record);
        }

        // An axe that is unlocked by default or free would not count as bought, so both kinds are
        // passed over. First throws if the game has no other axe.
        var boughtAxe = player.Player.Interaction!.ToolsController!.Configs
            .First(c => c is { Category: ToolCategory.Axe, IsUnlockedByDefault: false } && c.UnlockType != ToolUnlockType.Free)!;
        document.Tools.Tools.Add(new ToolSaveData { Id = boughtAxe.Id, IsUnlocked = true });
        // Twelve trees pass the thresholds 2, 5 and 10, so three tree achievements are due from
        // this one number.
        document.Analytics.TreesFelledCount = 12;
        // With the unlocked list and the counters emptied, the load has to work the achievements
        // out from the tree count, the stations and the tools.
        document.Analytics.UnlockedGameplayAchievements.Clear();
        document.Analytics.AchievementCounters.Clear();
        _host.Dispose();
        File.Delete(GameServicesStandIn.StatePath);

        using var host = new HeadlessHost().CaptureLog();
        AudioSystem.SetBackend(new RecordingAudioBackend());
        // Order matters: the folder is put to use before the document is saved, and the document
        // is saved before the boot that has to find it.
        _folder.Use();
        SaveFileStore.Save(SaveSystem.FileName, document);
        var again = new RoadPlayer(host);
        again.Boot();
        var unlocked = SaveSystem.Instance!.Data.Analytics.UnlockedGameplayAchievements;
        // Sequences are compared in order, so this fixes the order of unlocking as well as the
        // set.
        Assert.Equal(
            [GameplayAchievementType.FellTrees2, GameplayAchievementType.FellTrees5, GameplayAchievementType.FellTrees10,
             GameplayAchievementType.TutorialCompleted, GameplayAchievementType.BuyNewAxe, GameplayAchievementType.UnlockFurnitureWorkshop],
            unlocked);

        Assert.True(again.WaitFor(() => Platform.Achievements.Count == unlocked.Count, 6f), "every unlocked achievement is sent after sign-in");
        // Comparing the full call list with the unlocked list catches a wrong order, a repeated
        // report and a progress other than 100, which the count above would miss.
        var sent = Platform.Calls.Entries.Where(e => e.StartsWith("ReportProgress(", StringComparison.Ordinal)).ToList();
        Assert.Equal(unlocked.Select(t => $"ReportProgress({GameplayAchievementExternalIds.GetGoogleId(t)}, 100)"), sent);
    }

    [Theory]
    [InlineData(false, new[] { GameplayAchievementType.AddFirstResourceToHouseConstruction })]
    [InlineData(true, new[] { GameplayAchievementType.AddFirstResourceToHouseConstruction, GameplayAchievementType.CompleteFirstHouseConstructionStage })]
    public void The_house_s_first_stage_in_the_save_unlocks_its_achievements_at_load(bool completed, GameplayAchievementType[] expected)
    {
        // Taken from the game's own config, so the saved stage id matches a real stage whatever it
        // is called.
        var firstStage = HouseConstruction.HouseConstructionFeature.ConfigFile.Asset.Stages[0]!;
        var document = new SaveData();
        document.HouseConstruction.IsUnlocked = true;
        document.HouseConstruction.CurrentStageId = firstStage.StageId;
        document.HouseConstruction.StageProgress.Add(new HouseConstruction.HouseConstructionStageSaveData
        {
            StageId = firstStage.StageId,
            IsCompleted = completed,
            RecipeLineProgress = [new HouseConstruction.HouseConstructionRecipeLineSaveData { LineId = "any", CurrentAmount = 1 }],
        });
        Boot(document);
        // TutorialCompleted is left out of the comparison, so the case does not depend on whether
        // the load unlocks it too.
        Assert.Equal(expected, SaveSystem.Instance!.Data.Analytics.UnlockedGameplayAchievements.Where(t => t != GameplayAchievementType.TutorialCompleted));
    }
}
