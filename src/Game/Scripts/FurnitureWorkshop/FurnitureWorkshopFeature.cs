using Calderwynfield.Carryables;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The furniture workshop on its site (shared as <see cref="BuiltFurnitureWorkshop"/> and as its
/// <see cref="FurnitureWorkshopStation"/>), offered once the polishing station is open, with its recipes (shared as
/// the <see cref="FurnitureRecipeDatabase"/>) and the finished furniture items added to the carryable templates.
/// </summary>
public sealed class FurnitureWorkshopFeature : IGameFeature
{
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
    }
}
