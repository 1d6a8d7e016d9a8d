/*
 * Boots the game on a headless host and checks that the construction services and zones stand at
 * their world sites and that delivered units survive a restart. The restart test delivers through
 * the reserve and commit calls, saves, replaces the host while keeping the data folder, then looks
 * at the save file and at the services of a second boot. The other test starts the world and house
 * features through a smaller feature set and follows the stage zones from locked to unlocked.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Construction;

/// <summary>The bridge and the house in the booted game: their services at their sites, and their progress through a restart.</summary>
public sealed class ConstructionGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test swaps in a second host; Dispose then ends whichever
    /// one is current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts on the current host, so after the swap the same call gives the restarted game. The
    /// extra half second lets the scene run on after the start is reported.
    /// </summary>
    private GameRun Boot()
    {
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        return run;
    }

    [Fact]
    public void Units_delivered_to_the_bridge_and_the_house_are_saved_and_there_again_after_a_restart_on_the_same_folder()
    {
        var input = ScriptedInputBackend.Install();
        var run = Boot();
        var bridge = BridgeConstructionService.Instance!;
        var house = HouseConstructionService.Instance!;
        Assert.True(EngineObject.Alive(bridge) && EngineObject.Alive(house));
        Assert.Same(BridgeConstructionFeature.ConfigFile.Asset, bridge.Config);
        Assert.Same(HouseConstructionFeature.ConfigFile.Asset, house.Config);
        Assert.True(Vector3.Distance(WorldLayout.Default.Get(WorldSiteNames.BridgeSite).Position, bridge.transform.position) < 0.01f);
        Assert.True(Vector3.Distance(WorldLayout.Default.Get(WorldSiteNames.HousePlot).Position, house.transform.position) < 0.01f);

        // Kept as a string, since the service it came from is gone after the restart.
        var bridgeLine = bridge.Config!.RecipeLines[0]!.LineId;
        run.Press(input, KeyCode.RightBracket); // the developer hotkey only carries its settings
        Assert.Equal(0f, bridge.ProgressNormalized);
        // Progress takes two steps: the reservation holds the units, and the commit counts them
        // and returns how many it added.
        Assert.True(bridge.TryReserveProgress(bridgeLine, 2, "log", out var reservation));
        Assert.Equal(2, bridge.CommitReservedProgress(reservation));

        // The house starts locked, so it is unlocked before its current stage is used.
        Assert.True(house.UnlockConstruction());
        var houseLine = house.CurrentStage!.RecipeLines[0]!.LineId;
        Assert.True(house.TryReserveProgress(house.CurrentStageId, houseLine, 1, out var houseReservation));
        Assert.Equal(1, house.CommitReservedProgress(houseReservation));
        var stageId = house.CurrentStageId;

        // Checked now, because the log captured so far belongs to the host about to be disposed.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
        SaveSystem.Instance!.Save(false, true);
        // Gives the requested save some frames to reach the disk before the host ends.
        _host.StepFrames(5);
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Has to follow the new host and precede the load, so that the second run reads the folder
        // the first one wrote.
        _folder.Use();

        // Reading the file before booting separates a failure to write from a failure to restore.
        var stored = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
        Assert.Equal(("main_bridge", 2), (stored.BridgeConstruction.BridgeId, stored.BridgeConstruction.RecipeLineProgress[0].CurrentAmount));
        Assert.True(stored.HouseConstruction.IsUnlocked);
        Assert.Equal(1, stored.HouseConstruction.StageProgress.Single(s => s.StageId == stageId).RecipeLineProgress[0].CurrentAmount);

        Boot();
        Assert.Equal(2, BridgeConstructionService.Instance!.GetLineCurrentAmount(bridgeLine));
        var again = HouseConstructionService.Instance!;
        Assert.Equal((true, stageId), (again.IsUnlocked, again.CurrentStageId));
        Assert.Equal(1, again.GetLineCurrentAmount(stageId, houseLine));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_houses_stage_zones_and_consumer_stand_at_the_plot_closed_until_the_house_is_unlocked()
    {
        var run = new GameRun(_host, features: Game.Tests.SceneFlow.SceneFeatures.With(typeof(WorldFeature), typeof(HouseConstructionFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.2f);
        var site = EngineObject.FindObjectsOfType<HouseConstructionReceiverZone>(true).OrderBy(z => z.StageId).ToList();
        var house = HouseConstructionService.Instance!;
        var centre = WorldLayout.Default.Get(WorldSiteNames.HouseAcceptPoint);

        Assert.NotNull(HouseConstructionResourceConsumer.Instance);
        // There is exactly one zone for each configured stage; the check compares ids, so a
        // missing or doubled zone fails it.
        Assert.Equal(house.Config!.Stages.Select(s => s!.StageId).Order(StringComparer.Ordinal), site.Select(z => z.StageId));
        Assert.All(site, z => Assert.True(Vector3.Distance(centre.Position, z.AcceptTargetPoint!.position) < 4f, z.StageId));
        Assert.All(site, z => Assert.False(z.ReceiverTriggers.Single().enabled, z.StageId));

        Assert.True(house.UnlockConstruction());
        // The zones were collected before the unlock, so this shows the same objects reacting: the
        // current stage opens and the others stay closed.
        Assert.Equal([house.CurrentStageId], site.Where(z => z.ReceiverTriggers.Single().enabled).Select(z => z.StageId));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
