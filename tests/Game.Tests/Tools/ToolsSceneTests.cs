/*
 * Runs the tools inside a booted game, where the player, camera, carrying and saving are wired
 * together by the scene rather than by the test. Boot starts the game with the carryable and tools
 * features and returns the player, from which a test takes the controller and the active axe. Two
 * tests follow the axe through being put away and brought back, once sliding and once at once. The
 * restart test boots twice on the same data folder with two hosts, so what it finds the second
 * time can only have come from the save file.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The booted game: the starting axe in the player's hands, put away while carrying or driving, and kept across a restart.</summary>
public sealed class ToolsSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes this host and puts a second one in its
    /// place; Dispose then cleans up whichever is current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// The host goes first, while the folder it saves into still exists.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Waits for the game to start and then runs one more second, so the axe is fully in hand when
    /// a test begins. Single also fails the test if the scene holds no player or more than one.
    /// </summary>
    private PlayerManager Boot()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(ToolsFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return EngineObject.FindObjectsOfType<PlayerManager>().Single();
    }

    [Fact]
    public void The_starting_axe_is_in_hand_under_the_cameras_hand_point_and_slides_away_while_a_log_is_carried()
    {
        var player = Boot();
        var tools = player.GetComponent<ToolsController>()!;
        Assert.Same(tools, player.Interaction!.ToolsController);
        var axe = tools.GetActiveAxe()!;
        Assert.Equal("Axe_Hatchet", axe.ToolId);
        Assert.True(axe.IsShown);
        // The axe hangs under the hand point, which is a child of the camera, so it follows the
        // view. The point sits to the right of the camera's centre and below it.
        Assert.Equal("HandPoint", axe.transform.parent!.name);
        Assert.Same(player.Controller!.CameraTransform, axe.transform.parent.parent);
        Assert.True(axe.transform.parent.localPosition.X > 0f && axe.transform.parent.localPosition.Y < 0f);
        // As many tools as configs: locked tools have their objects from the start too.
        Assert.Equal(tools.Configs.Count(), tools.RuntimeTools.Count);
        // The chainsaw is held too, with the companions that move it through a cut, waiting until it is owned.
        var saw = tools.RuntimeTools.OfType<Chainsaw>().Single();
        Assert.NotNull(saw.MotionController);
        Assert.NotNull(saw.TargetProvider);
        Assert.False(saw.IsEquipped);

        var stack = player.GetComponent<ShoulderStack>()!;
        var manager = EngineObject.FindObjectsOfType<CarryableManager>().Single();
        var log = manager.Spawn(CarryableId.Log_Pine_Small_Raw, player.CharacterPosition + new System.Numerics.Vector3(0f, 0.5f, 1f), System.Numerics.Quaternion.Identity)!;
        Assert.True(stack.TryAdd(log));
        Assert.True(tools.HasBlockReason(ToolBlockReason.Carrying));
        // The block is set at once, but the axe is still in view because carrying slides it away.
        // After 0.3 seconds it is hidden and 0.6 below its resting height.
        Assert.True(axe.VisualRoot!.activeSelf);
        _host.RunFor(0.3);
        Assert.False(axe.VisualRoot.activeSelf);
        Assert.Equal(-0.6f, axe.transform.localPosition.Y);

        // With the log gone the block clears, and the same slide in reverse brings the axe back to
        // height 0.
        stack.Remove(log);
        _host.RunFor(0.3);
        Assert.True(axe.IsShown);
        Assert.Equal(0f, axe.transform.localPosition.Y);
    }

    [Fact]
    public void Driving_puts_the_tools_away_at_once_and_getting_out_brings_the_axe_back_at_once()
    {
        var player = Boot();
        var tools = player.GetComponent<ToolsController>()!;
        var axe = tools.GetActiveAxe()!;
        var blocked = new List<bool>();
        ToolsController.OnToolsBlockedStateChanged += blocked.Add;
        // The truck is only a component on an empty object. The test raises the enter and exit
        // events itself, so no driving takes place.
        var truck = new GameObject("Truck").AddComponent<VehicleDriverMode>();

        VehicleDriverMode.RaiseVehicleEnterRequested(truck);
        Assert.True(tools.HasBlockReason(ToolBlockReason.Vehicle));
        Assert.False(axe.VisualRoot!.activeSelf);
        // Two entries for one entry into the vehicle: the flip, then the forced refresh. Getting
        // out does the same with false, and no time has to pass before the axe is hidden or shown.
        Assert.Equal([true, true], blocked);

        VehicleDriverMode.RaiseVehicleExited(truck);
        Assert.False(tools.IsBlocked);
        Assert.True(axe.IsShown);
        Assert.Equal([true, true, false, false], blocked);
    }

    [Fact]
    public void After_a_restart_the_same_axe_is_in_hand_with_its_level_and_wear_and_the_other_records_are_kept()
    {
        // Written to disk before the first boot, so the game loads it as an existing save. The
        // tutorial flags, the session count and an axe with no config are values that must pass
        // through both runs unchanged.
        var document = new SaveData();
        document.Tools.IsComboTutorialCompleted = true;
        document.Tools.IsPushButtonTutorialCompleted = true;
        document.Tools.IsAxeConditionTutorialCompleted = true;
        document.Tools.IsChainsawPurchasedTutorialCompleted = true;
        document.Tools.IsChainsawCuttingTutorialCompleted = true;
        document.Tools.AxeSharpeningMiniGameTutorialSessionCount = 4;
        document.Tools.Tools.Add(new ToolSaveData("Axe_Retired", true) { UpgradeLevel = 7, Condition = 0.3f });
        SaveFileStore.Save(SaveSystem.FileName, document);

        var player = Boot();
        var tools = player.GetComponent<ToolsController>()!;
        tools.UnlockTool("Axe_Woodsman", false);
        Assert.True(tools.EquipTool("Axe_Woodsman", true));
        tools.SetToolUpgradeLevel("Axe_Woodsman", 3);
        var axe = tools.GetActiveAxe()!;
        axe.ApplyConditionWear(0.5f);
        // Remembered before the save, as the worn axe object is gone after the restart.
        var condition = axe.ConditionController!.CurrentCondition;
        SaveSystem.Instance!.Save(false, true);
        // Gives the save a moment of running time before the host is disposed, since the second
        // boot depends on the file.
        _host.RunFor(0.1);
        _host.Dispose();

        _host = new HeadlessHost().CaptureLog();
        // The new host has to be pointed at the same folder before booting, or the second run
        // would not find the first one's save.
        _folder.Use();
        player = Boot();
        tools = player.GetComponent<ToolsController>()!;
        axe = tools.GetActiveAxe()!;
        Assert.Equal("Axe_Woodsman", axe.ToolId);
        Assert.True(axe.IsShown);
        Assert.Equal(3, axe.UpgradeLevel);
        Assert.Equal(condition, axe.ConditionController!.CurrentCondition, 5);
        Assert.True(tools.IsToolUnlocked("Axe_Hatchet"));

        // Saves again from the second run, so the checks below cover values that were loaded and
        // written back, not merely left in the old file.
        SaveSystem.Instance!.Save(false, true);
        _host.RunFor(0.1);
        var stored = SaveFileStore.Load(SaveSystem.FileName, new SaveData()).Tools;
        Assert.True(stored is
        {
            IsComboTutorialCompleted: true, IsPushButtonTutorialCompleted: true, IsAxeConditionTutorialCompleted: true,
            IsChainsawPurchasedTutorialCompleted: true, IsChainsawCuttingTutorialCompleted: true,
            AxeSharpeningMiniGameTutorialSessionCount: 4,
        });
        // The axe without a config keeps its ownership, level 7 and condition 0.3 after two loads
        // and two saves.
        var retired = Assert.Single(stored.Tools, t => t.Id == "Axe_Retired");
        Assert.Equal((true, 7, 0.3f), (retired.IsUnlocked, retired.UpgradeLevel, retired.Condition));
    }
}
