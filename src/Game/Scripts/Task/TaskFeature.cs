using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tasks;

/// <summary>
/// The tasks: the progress event bus, the gameplay adapters listening to the scene's stations, vehicles,
/// decorations and tools, and the task system over the sequence in Data/Config/Task (shared as the
/// <see cref="TaskSystem"/>). It reads what the other features built, so it comes after them.
/// </summary>
public sealed class TaskFeature : IGameFeature
{
    /// <summary>The key that presses the claim button of a finished task on a desktop.</summary>
    public const KeyCode ClaimKey = KeyCode.T;

    /// <summary>Where the claim button's key plate sits: at its left end, clear of the centred caption.</summary>
    private static readonly Vector2 ClaimKeyAt = new(0f, 0.5f);

    /// <summary>The task files in sequence order; each file's name is the task asset's id.</summary>
    public static IReadOnlyList<string> TaskNames { get; } =
    [
        "01_Fell_Pines", "02_Sell_Logs", "03_Hit_Trees", "04_Open_Debarking", "05_Debark_Logs", "06_Break_Branches",
        "07_Sell_Debarked", "08_Sharpen_Axe", "09_Open_RectangleBeam", "10_Cut_Trunks", "11_Fell_Birches", "12_Spin_Wheel",
        "13_Repair_Pickup", "14_Sell_Beams", "15_Buy_Axe", "16_Upgrade_Debarking", "17_Open_BoardProduction", "18_Drink_Kvass",
        "19_Buy_Decor", "20_Open_Polishing", "21_Fell_Oaks", "22_Upgrade_Axe", "23_Build_House", "24_Build_Bridge", "25_Sell_Furniture",
    ];

    public static IReadOnlyList<ConfigFile<TaskConfig>> TaskFiles { get; } = [.. TaskNames.Select(n => ConfigFile.Of<TaskConfig>("Task/" + n))];

    public static ConfigFile<TaskSequenceConfig> SequenceFile { get; } = ConfigFile.Of<TaskSequenceConfig>("Task/TaskSequence");

    public IEnumerable<ConfigFile> Configs => [.. TaskFiles, SequenceFile];

    public void BuildGameScene(SceneBuild build)
    {
        foreach (var file in TaskFiles)
        {
            _ = file.Asset;
        }

        var go = new GameObject(nameof(TaskSystem));
        go.SetActive(false);
        var bus = go.AddComponent<TaskProgressEventBus>();
        var adapters = go.AddComponent<TaskGameplayAdaptersRoot>();
        var pickup = EngineObject.FindObjectsOfType<Vehicle>().FirstOrDefault(v => v.VehicleId == Vehicle.PickupVehicleId);
        adapters.Configure(bus, build.Find<ToolsController>(), EngineObject.FindObjectsOfType<WoodProcessingStationBase>(),
            EngineObject.FindObjectsOfType<VehicleRepair>(), EngineObject.FindObjectsOfType<PurchasableDecorObject>(),
            pickup?.GetComponentInChildren<VehicleFuelService>(), Vehicle.PickupVehicleId);
        var system = go.AddComponent<TaskSystem>();
        system.Configure(SequenceFile.Asset, bus, adapters);
        go.AddComponent<TaskDeveloperCommands>().Configure(system);
        build.Share(bus);
        build.Share(system);
        go.SetActive(true);
        var panel = build.Share(TaskPanelBuilder.Create(HudCanvas.For(build)));
        if (panel.ShowRewardWindowButton?.GetComponent<RectTransform>() is { } claim)
        {
            KeyHint.Bind(build.Scene, ClaimKey, claim, ClaimKey.ToString(), ClaimKeyAt, inside: true);
        }
    }
}
