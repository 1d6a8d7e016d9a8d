/*
 * Runs the whole game from a save in which the foundation is finished but its reward is not yet
 * taken. The save is written to disk before the run starts, so the state goes through the normal
 * loading path. The test then presses the claim button and follows the effects through the money,
 * the current stage, the buff and the character's walking speed. It ends by raising the pointer
 * events and reading the canvas that listens to them.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>The whole game loaded with the foundation's reward pending: its window at once, the claim's money and buff, and the pointer canvas hearing the house.</summary>
public sealed class HouseRewardGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The host is shut down before the folder is removed, so the game's files outlast the run
        // that uses them.
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_save_with_the_foundations_reward_pending_shows_its_window_at_once_and_the_claim_pays_and_speeds_the_walk()
    {
        // The real foundation asset is used, so the amounts, the reward and the buff asserted
        // below come from the game's own data.
        var foundation = HouseConstructionFeature.StageFiles[0].Asset;
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Add(CurrencyType.Soft, 100);
        document.HouseConstruction = new HouseConstructionSaveData
        {
            IsUnlocked = true,
            IsTutorialCompleted = true,
            TutorialStep = HouseConstructionTutorialStep.Completed,
            StageProgress =
            [
                new HouseConstructionStageSaveData
                {
                    // Completed, with each line filled to its requirement and nothing set to say
                    // that the reward was claimed: this combination is what loads as a pending
                    // reward.
                    StageId = foundation.StageId,
                    IsCompleted = true,
                    RecipeLineProgress = [.. foundation.RecipeLines.Select(l => new HouseConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l.RequiredAmount })],
                },
            ],
        };
        SaveFileStore.Save(SaveSystem.FileName, document);
        ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.Step();

        var window = EngineObject.FindObjectsOfType<HouseConstructionStageCompletedWindow>().Single();
        Assert.True(window.IsVisible);
        Assert.Equal("300$", window.RewardAmountText!.text);
        Assert.Equal("Walking speed: +5%", window.BuffDescriptionText!.text);
        // The window for the finished house exists in the scene too, and must stay closed when a
        // single stage is done.
        Assert.False(EngineObject.FindObjectsOfType<HouseConstructionCompletedWindow>().Single().IsVisible);

        window.ClaimButton!.onClick.Invoke();
        run.RunFor(0.5f);
        Assert.False(window.IsVisible);
        // The save held 100 and the window promised 300, so 400 shows the reward was paid once.
        Assert.Equal(400, SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft));
        Assert.Equal("house_walls", HouseConstructionService.Instance!.CurrentStageId);
        Assert.Equal(1.05f, PlayerBuffsService.Instance!.GetMovementSpeedMultiplier(), 5);
        // The multiplier has to reach the character itself: 5% on top of the default speed from
        // the settings file, not merely a number kept by the buff service.
        Assert.Equal(PlayerFactory.ControlSettingsFile.Asset.DefaultMoveSpeed * 1.05f, PlayerManager.Instance!.Character!.maxWalkSpeed, 4);
        Assert.Equal("HouseConstruction_house_foundation_MovementSpeed", Assert.Single(SaveSystem.Instance.Data.PlayerBuffs.Buffs).BuffId);

        var pointers = EngineObject.FindObjectsOfType<PointerCanvas>().Single();
        // The canvas is not called directly. The static events are raised and its list of pointers
        // is read, which proves that it is subscribed in the assembled game.
        HouseConstructionPointerEvents.Show(PointerTypes.HouseConstructionStation, HouseConstructionService.Instance.transform);
        Assert.Contains(pointers.Pointers, p => p.Type == PointerTypes.HouseConstructionStation);
        HouseConstructionPointerEvents.Clear(PointerTypes.HouseConstructionStation);
        Assert.DoesNotContain(pointers.Pointers, p => p.Type == PointerTypes.HouseConstructionStation);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
