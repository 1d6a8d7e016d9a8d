using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The workshop's configuration files, in the order their references need: the station's balance, the finished
/// items (Carryables/Items, one per piece, named after its <see cref="CarryableId"/>), the assembly tuning, the
/// materials, the recipes (reading one registers the furniture templates it names) and the recipe database.
/// </summary>
public static class FurnitureWorkshopAssets
{
    /// <summary>The station's price, name and kind.</summary>
    public static readonly ConfigFile<WoodProcessingStationConfig> StationFile =
        ConfigFile.Of<WoodProcessingStationConfig>("FurnitureWorkshop/WoodProcessingStation_FurnitureWorkshop");

    /// <summary>The finished items of the shipped designs, in design order.</summary>
    public static IReadOnlyList<ConfigFile<CarryableConfig>> ItemFiles { get; } = FurnitureDesigns.All
        .Select(d => ConfigFile.Of<CarryableConfig>("Carryables/Items/" + d.Item, c => c.TemplateId = d.Item))
        .ToArray();

    /// <summary>The tuning of the assembly stage.</summary>
    public static readonly ConfigFile<FurnitureAssemblyRuntimeConfig> RuntimeFile =
        ConfigFile.Of<FurnitureAssemblyRuntimeConfig>("FurnitureWorkshop/FurnitureAssemblyRuntimeConfig");

    /// <summary>The finishes the recipes' slots offer, with their render materials.</summary>
    public static IReadOnlyList<ConfigFile<FurnitureMaterialConfig>> MaterialFiles { get; } =
        new[] { "Natural", "Honey", "Walnut" }
            .Select(n => ConfigFile.Of<FurnitureMaterialConfig>("FurnitureWorkshop/FurnitureMaterial_" + n, c => FurnitureMaterialLooks.Dress(c, n))).ToArray();

    /// <summary>One recipe per shipped design, in design order.</summary>
    public static IReadOnlyList<ConfigFile<FurnitureRecipeConfig>> RecipeFiles { get; } = FurnitureDesigns.All
        .Select(d => ConfigFile.Of<FurnitureRecipeConfig>("FurnitureWorkshop/FurnitureRecipe_" + d.Name, _ => FurnitureTemplates.EnsureRegistered()))
        .ToArray();

    /// <summary>The recipes in display order.</summary>
    public static readonly ConfigFile<FurnitureRecipeDatabase> DatabaseFile =
        ConfigFile.Of<FurnitureRecipeDatabase>("FurnitureWorkshop/FurnitureRecipeDatabase");

    /// <summary>The stamp's sprites, default text and longest text.</summary>
    public static readonly ConfigFile<FurnitureStampDatabase> StampDatabaseFile =
        ConfigFile.Of<FurnitureStampDatabase>("FurnitureWorkshop/FurnitureStampDatabase");

    /// <summary>Every file of the workshop, as the boot scene reads them.</summary>
    public static IReadOnlyList<ConfigFile> Files { get; } =
        [StationFile, .. ItemFiles, RuntimeFile, .. MaterialFiles, .. RecipeFiles, DatabaseFile, StampDatabaseFile, FurniturePlacementAssets.RuntimeFile];

    /// <summary>The configuration of one finished item (read now, after the sounds it names, when the boot scene did not).</summary>
    public static CarryableConfig ItemConfig(CarryableId id)
    {
        _ = CarryableAssets.SawnAudioFile.Asset;
        var name = id.ToString();
        return (ItemFiles.FirstOrDefault(f => f.Id == name) ?? ConfigFile.Of<CarryableConfig>("Carryables/Items/" + name, c => c.TemplateId = id)).Asset;
    }

    /// <summary>
    /// The recipe database (its recipes and materials read first when the boot scene did not), with every finished
    /// item template that has no database given this one, so that a piece finds its recipe.
    /// </summary>
    public static FurnitureRecipeDatabase LoadDatabase()
    {
        foreach (var file in MaterialFiles)
        {
            _ = file.Asset;
        }

        foreach (var file in RecipeFiles)
        {
            _ = file.Asset;
        }

        var database = DatabaseFile.Asset;
        foreach (var recipe in database.Recipes)
        {
            if (recipe?.FinishedCarryableTemplate?.GetComponent<FurnitureCarryable>() is { } item
                && (item.RecipeDatabase is not { } current || !EngineObject.Alive(current)))
            {
                item.RecipeDatabase = database;
            }
        }

        return database;
    }

    /// <summary>The finished item templates of the database's recipes, for the carryable template database.</summary>
    public static IEnumerable<GameObject> FinishedTemplates(FurnitureRecipeDatabase database) =>
        database.Recipes.Select(r => r?.FinishedCarryableTemplate).OfType<GameObject>().Where(EngineObject.Alive).Distinct();
}
