/*
 * Gives the processing stations' balance, recipe and warehouse settings as config file handles,
 * whose paths three small helpers build from a prefix and a station name. Position is what ties
 * the lists together: StationWarehousesBuilder pairs Warehouses[i] with station i, so Chain,
 * Warehouses and the station list must keep the same order.
 */
using Calderwynfield.Managers;

namespace Calderwynfield.WoodProccessing;

/// <summary>The four processing stations' balance, recipe and warehouse files, in chain order.</summary>
public static class WoodProcessingConfigs
{
    /// <summary>
    /// Static initializers run from top to bottom, so these fields and the recipes must stay above
    /// Chain; placed below it, they would still be null when Chain copies them.
    /// </summary>
    public static readonly ConfigFile<WoodProcessingStationConfig> Debarking = Station("Debarking");
    public static readonly ConfigFile<WoodProcessingStationConfig> RectangleBeam = Station("RectangleBeam");
    public static readonly ConfigFile<WoodProcessingStationConfig> BoardProduction = Station("BoardProduction");
    public static readonly ConfigFile<WoodProcessingStationConfig> BoardPolishing = Station("BoardPolishing");

    public static readonly ConfigFile<WoodProcessingRecipeConfig> DebarkingRecipe = Recipe("Debarking");
    public static readonly ConfigFile<WoodProcessingRecipeConfig> RectangleBeamRecipe = Recipe("RectangleBeam");
    public static readonly ConfigFile<WoodProcessingRecipeConfig> BoardProductionRecipe = Recipe("BoardProduction");
    public static readonly ConfigFile<WoodProcessingRecipeConfig> BoardPolishingRecipe = Recipe("BoardPolishing");

    /// <summary>Each station's balance with its recipe, in chain order.</summary>
    public static IReadOnlyList<(ConfigFile<WoodProcessingStationConfig> Station, ConfigFile<WoodProcessingRecipeConfig> Recipe)> Chain { get; } =
    [
        (Debarking, DebarkingRecipe),
        (RectangleBeam, RectangleBeamRecipe),
        (BoardProduction, BoardProductionRecipe),
        (BoardPolishing, BoardPolishingRecipe),
    ];

    /// <summary>Each station's warehouse balance, in chain order.</summary>
    public static IReadOnlyList<ConfigFile<StationWarehouseConfig>> Warehouses { get; } =
    [
        Warehouse("Debarking"),
        Warehouse("RectangleBeam"),
        Warehouse("BoardProduction"),
        Warehouse("BoardPolishing"),
    ];

    /// <summary>
    /// Warehouse("Debarking") gives the path "WoodProcessing/StationWarehouse_Debarking", so the
    /// name passed in must match the end of the config's file name exactly.
    /// </summary>
    private static ConfigFile<StationWarehouseConfig> Warehouse(string name) =>
        ConfigFile.Of<StationWarehouseConfig>("WoodProcessing/StationWarehouse_" + name);

    private static ConfigFile<WoodProcessingStationConfig> Station(string name) =>
        ConfigFile.Of<WoodProcessingStationConfig>("WoodProcessing/WoodProcessingStation_" + name);

    private static ConfigFile<WoodProcessingRecipeConfig> Recipe(string name) =>
        ConfigFile.Of<WoodProcessingRecipeConfig>("WoodProcessing/WoodProcessingRecipe_" + name);
}
