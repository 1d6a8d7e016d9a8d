using Calderwynfield.Carryables;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The furniture workshop on its site (shared as <see cref="BuiltFurnitureWorkshop"/> and as its
/// <see cref="FurnitureWorkshopStation"/>), offered once the polishing station is open, with its recipes (shared as
/// the <see cref="FurnitureRecipeDatabase"/>), the player's stamp (shared as its <see cref="FurnitureStampService"/>) and the
/// finished furniture items added to the carryable templates.
/// </summary>
public sealed class FurnitureWorkshopFeature : IGameFeature
{
    /// <summary>The player's stamp, kept in the save, on its own object under the map.</summary>
    private static FurnitureStampService BuildStampService(BuiltWorld world)
    {
        var go = new Engine.GameObject("Furniture stamp");
        go.SetActive(false);
        go.transform.SetParent(world.Root.transform, false);
        var service = go.AddComponent<FurnitureStampService>();
        service.Database = FurnitureWorkshopAssets.StampDatabaseFile.Asset;
        go.SetActive(true);
        return service;
    }

    public IEnumerable<ConfigFile> Configs => FurnitureWorkshopAssets.Files;

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var world = build.Require<BuiltWorld>(this);
        var manager = build.Require<CarryableManager>(this);
        var database = build.Share(FurnitureWorkshopAssets.LoadDatabase());
        foreach (var template in FurnitureWorkshopAssets.FinishedTemplates(database))
        {
            manager.Database?.AddTemplate(template);
        }

        var polishing = build.Find<IReadOnlyList<WoodProcessingStationBase>>()?.OfType<BoardPolishingStation>().FirstOrDefault();
        var built = build.Share(FurnitureWorkshopBuilder.Build(world, database, polishing));
        build.Share(built.Station);
        build.Share(BuildStampService(world));
    }
}
