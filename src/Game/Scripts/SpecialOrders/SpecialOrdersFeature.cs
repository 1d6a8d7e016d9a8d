using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The special-order services of the game scene (shared as <see cref="SpecialOrderGenerator"/>): the progress keeper
/// of the save record, what the player can supply (the processing stations in chain order, the forest's trees and
/// the timber truck), the order generator with the shipped tuning and templates, and the runtime service (shared
/// as <see cref="SpecialOrdersRuntimeService"/>) with its order truck and requester at their sites (shared as
/// <see cref="BuiltSpecialOrderTruck"/>).
/// </summary>
public sealed class SpecialOrdersFeature : IGameFeature
{
    /// <summary>The shipped templates, read before the tuning that lists them.</summary>
    public static readonly IReadOnlyList<ConfigFile<SpecialOrderTemplateConfig>> TemplateFiles =
    [
        Template("SpecialOrderTemplate_FirstOrder"),
        Template("SpecialOrderTemplate_LocalLogs"),
        Template("SpecialOrderTemplate_Sawmill"),
        Template("SpecialOrderTemplate_Joinery"),
        Template("SpecialOrderTemplate_Merchant"),
    ];

    public static readonly ConfigFile<SpecialOrdersConfig> ConfigFile = Managers.ConfigFile.Of<SpecialOrdersConfig>("SpecialOrders/SpecialOrdersConfig");

    public IEnumerable<ConfigFile> Configs => [.. TemplateFiles, ConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var generator = build.Share(Build(
            build.Find<IReadOnlyList<WoodProcessingStationBase>>(),
            build.Find<ChoppableForests>()?.Trees.Select(t => t.GetComponent<TreeSaveStateProvider>()).ToArray(),
            build.Find<TimberTruckContainer>(),
            build.Find<FurnitureWorkshopStation>(),
            build.Find<FurnitureRecipeDatabase>()));
        var runtime = generator.GetComponent<SpecialOrdersRuntimeService>()!;
        build.Share(runtime);
        build.Share(SpecialOrderTruckBuilder.Build(build.Require<BuiltWorld>(this), runtime, generator.GetComponent<SpecialOrderResourceAcceptanceService>()!));
    }

    /// <summary>
    /// The services on one object. Stations, trees and trucks not given are found in the scene when the services
    /// are created; the workshop and its recipe database too, when the scene has them (without them no order asks
    /// for furniture).
    /// </summary>
    public static SpecialOrderGenerator Build(IReadOnlyList<WoodProcessingStationBase>? stations, TreeSaveStateProvider?[]? trees,
        TimberTruckContainer? truck, FurnitureWorkshopStation? workshop = null, FurnitureRecipeDatabase? recipes = null)
    {
        var go = new GameObject("Special orders");
        go.SetActive(false);
        var progress = go.AddComponent<SpecialOrdersProgressService>();
        var processing = go.AddComponent<SpecialOrderProcessingAvailabilityService>();
        processing.Stations = stations?.ToArray<WoodProcessingStationBase?>();
        var projection = go.AddComponent<SpecialOrderProductionProjectionService>();
        projection.Stations = processing.Stations;
        projection.ProcessingAvailabilityService = processing;
        var availability = go.AddComponent<SpecialOrderResourceAvailabilityService>();
        availability.ProcessingAvailabilityService = processing;
        availability.ProductionProjectionService = projection;
        availability.Trees = trees;
        availability.TimberTrucks = truck is null ? null : [truck];

        var generator = go.AddComponent<SpecialOrderGenerator>();
        generator.Config = ConfigFile.Asset;
        generator.ProgressService = progress;
        generator.AvailabilityService = availability;
        generator.MappingDatabase = CarryableAssets.MappingFile.Asset;
        generator.CarryableDatabase = CarryableAssets.LoadDatabase();
        generator.PricingService = truck?.PricingService ?? EngineObject.FindObjectsOfType<TimberTruckPricingService>(true).FirstOrDefault();
        workshop ??= EngineObject.FindObjectsOfType<FurnitureWorkshopStation>(true).FirstOrDefault();
        generator.FurnitureWorkshop = workshop;
        generator.FurnitureRecipeDatabase = recipes ?? workshop?.RecipeDatabase ?? AssetDatabase.FindAll<FurnitureRecipeDatabase>().FirstOrDefault();

        // The runtime service after the progress service, so that the record is the loaded one when it decides.
        var runtime = go.AddComponent<SpecialOrdersRuntimeService>();
        runtime.Config = generator.Config;
        runtime.ProgressService = progress;
        runtime.Generator = generator;
        var acceptance = go.AddComponent<SpecialOrderResourceAcceptanceService>();
        acceptance.RuntimeService = runtime;
        acceptance.PricingService = generator.PricingService;
        go.SetActive(true);
        return generator;
    }

    private static ConfigFile<SpecialOrderTemplateConfig> Template(string name) =>
        Managers.ConfigFile.Of<SpecialOrderTemplateConfig>("SpecialOrders/Templates/" + name);
}
