/*
 * Plays whole stretches of the game through a simulated player and checks that the money adds up.
 * Boot starts a game from a prepared document and begins to total what is earned and spent. Play
 * runs the steps and then looks for errors in the log, and AssertWallet compares the totals with
 * the wallet. AfterTutorial prepares the document, so that the tutorial does not get in the way of
 * a road.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FortuneWheel;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.InGame;

/// <summary>
/// The roads of progression played from a booted game with the keys, the mouse look and clicks only: a task
/// finished by felling and claimed on the HUD, the wheel spun and its prize taken, a money case opened, a decoration
/// bought and a money pile picked up. Each checks the wallet against what the event hub reported.
/// </summary>
public sealed class ProgressRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RoadStory _story = new(output);
    /// <summary>
    /// Both totals start at zero and are filled by the handlers that Boot adds, so they are
    /// meaningful only after it.
    /// </summary>
    private long _earned;
    private long _spent;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private RoadPlayer Boot(SaveData document)
    {
        // The recording backend is set before the boot, so the game's first sounds already go to
        // it.
        AudioSystem.SetBackend(new RecordingAudioBackend());
        var player = new RoadPlayer(_host);
        player.Boot(document);
        // Counting starts after the boot. Money already in the document is not in these totals and
        // is given to AssertWallet as the start.
        GlobalEventsManager.OnEarn += (_, money) => _earned += money.Amount;
        GlobalEventsManager.OnSoftCurrencySpent += amount => _spent += amount;
        // Picked up money is reported through OnCollect and not as an earn, so it is added here.
        // Other kinds of item count as 0.
        global::Calderwynfield.Collectables.Collectable.OnCollect += item => _earned += (item as global::Calderwynfield.Collectables.MoneyCollectable)?.Amount ?? 0;
        return player;
    }

    private static SaveData AfterTutorial(int soft = 0, Vector3? at = null, float yaw = 0f)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        // With no money asked for, the resources stay as a new document has them.
        if (soft > 0)
        {
            document.Resources.Add(CurrencyType.Soft, soft);
        }

        // Without a position the document keeps its own start, and yaw is then ignored as well.
        if (at is { } p)
        {
            document.Location.PositionX = p.X;
            // The height follows the terrain at that spot, with half a unit added so the player
            // does not start in the ground.
            document.Location.PositionY = WorldLayout.Default.Terrain.SampleHeight(p.X, p.Z) + 0.5f;
            document.Location.PositionZ = p.Z;
            document.Location.CharacterRotationY = yaw;
        }

        return document;
    }

    private void Note(string note) => _story.Note(note);

    /// <summary>Plays the road; a step that did not happen fails with the road's story.</summary>
    private void Play(Action road)
    {
        _story.Play(road);

        // This runs once the steps are through, so a failed step is reported first. Warnings pass,
        // and the message quotes at most two errors to stay readable.
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }

    /// <summary>
    /// Start plus income minus spending must equal the wallet, so money that changes without being
    /// reported fails the test, as does a report without money.
    /// </summary>
    private void AssertWallet(int start) => Assert.Equal(start + _earned - _spent, ProgressRoad.Wallet);

    [Fact]
    public void The_last_pine_of_the_first_task_felled_by_axe_the_claim_on_the_hud_pays_the_reward_and_the_next_task_shows()
    {
        var document = AfterTutorial();
        document.TaskSystem.CurrentTaskId = "task.001.Fell.Pines";
        // Two of the pines are already counted, so felling a single one completes the task. The
        // claim check at the start of the road confirms that two are not enough.
        document.TaskSystem.Tasks.Add(new TaskProgressSaveData("task.001.Fell.Pines") { Status = TaskSaveStatus.Active, CurrentProgress = 2 });
        var player = Boot(document);
        var road = new Road.Road(player) { Notes = Note };
        var progress = new ProgressRoad(player) { Notes = Note };
        var claimed = 0;
        Play(() =>
        {
            Assert.False(ProgressRoad.CanClaimTask);
            // Takes the nearest standing pine that is not in mini chop mode. The property patterns
            // also drop trees lacking a chop config or felling controller, and First throws if
            // none is left.
            var pine = EngineObject.FindObjectsOfType<Tree.TreeChopController>()
                .Where(t => t.TreeConfig?.Wood?.WoodType == WoodProccessing.WoodType.Pine && t.ChopConfig is { IsMiniChopMode: false } && t.FellingController is { IsFelled: false })
                .OrderBy(t => Vector3.DistanceSquared(t.transform.position, player.Position)).First();
            road.Fell(pine);
            player.Until("the task completes", () => ProgressRoad.CanClaimTask, 5f, $"the HUD shows {TaskSystem.Instance?.ActiveTaskConfig?.TaskId} unfinished after the third pine");
            claimed = progress.ClaimTask();
        });

        Assert.Equal(100, claimed);
        Assert.Equal(claimed, ProgressRoad.Wallet);
        AssertWallet(0);
        Assert.Equal("task.002.Sell.Logs", TaskSystem.Instance!.ActiveTaskConfig!.TaskId);
        Assert.Contains(SaveSystem.Instance!.Data.TaskSystem.Tasks, t => t.TaskId == "task.001.Fell.Pines" && t.Status == TaskSaveStatus.RewardClaimed);
    }

    [Fact]
    public void The_wheel_is_spun_twice_the_second_time_through_an_advertisement_and_each_prize_is_taken_and_pays()
    {
        var site = WorldLayout.Default.Get(WorldSiteNames.WheelOfFortune);
        // The wheel's forward axis is turned by the site's rotation, which puts the player 9 units
        // in front of it however it is placed.
        var player = Boot(AfterTutorial(at: site.Position + Vector3.Transform(Vector3.UnitZ, site.Rotation) * 9f));
        var progress = new ProgressRoad(player) { Notes = Note };
        var kinds = new List<WheelOfFortunePrizeTypes>();
        Play(() =>
        {
            Assert.True(ProgressRoad.WheelReady);
            kinds.Add(progress.SpinWheel());
            // A second spin is possible only after the wheel has come to rest, so the road waits
            // up to 10 s for it.
            player.Until("the wheel is ready again", () => ProgressRoad.WheelReady, 10f, "the wheel does not come back to rest");
            kinds.Add(progress.SpinWheel());
        });

        Assert.Equal(2, SaveSystem.Instance!.Data.WheelOfFortune.Spins);
        // None means that no prize is left waiting, so both were taken.
        Assert.Equal(WheelOfFortuneRewardState.None, SaveSystem.Instance.Data.WheelOfFortune.RewardState);
        // The prize kinds are written out below and not asserted. This check holds whichever
        // prizes come up, because it relies on the reported amounts.
        AssertWallet(0);
        output.WriteLine("prizes: " + string.Join(", ", kinds));
    }

    [Fact]
    public void A_money_case_is_walked_up_to_and_opened_then_a_money_pile_picked_up_and_a_decoration_bought_with_the_takings()
    {
        var lamp = WorldLayout.Default.Get(WorldSiteNames.Decoration(5)).Position;
        // The player starts 8 units from the lamp along Z and is turned by 180 to face back
        // towards it.
        var player = Boot(AfterTutorial(soft: 300, at: lamp + new Vector3(0f, 0f, 8f), yaw: 180f));
        var progress = new ProgressRoad(player) { Notes = Note };
        var (opened, picked, paid) = (0, 0, 0);
        Play(() =>
        {
            opened = progress.OpenMoneyCase();
            // A missing pile or decoration ends the road as a failed step with its reason, not as
            // a null reference later.
            var pile = progress.NearestMoneyPile() ?? throw new RoadStepFailed("pick up a money pile", "no money pile on the map");
            picked = progress.PickUp(pile);
            var decoration = ProgressRoad.AffordableDecoration ?? throw new RoadStepFailed("buy a decoration", $"none for sale within {ProgressRoad.Wallet}");
            paid = progress.BuyDecoration(decoration);
        });

        Assert.Equal(200, opened);
        Assert.True(picked > 0);
        Assert.Equal(500, paid);
        // 300 + 200 from the case - 500 for the lamp is 0, so the wallet ends at exactly what the
        // pile gave.
        Assert.Equal(300 + opened + picked - paid, ProgressRoad.Wallet);
        AssertWallet(300);
        Assert.Equal(["Decor_PlazaLamp"], SaveSystem.Instance!.Data.PurchasableDecor.PurchasedIds);
        Assert.Equal(1, SaveSystem.Instance.Data.NativeRewardedMoneyPlacement.CollectedCasesCount);
    }
}
