using Calderwynfield.Managers;
using Calderwynfield.Tools;
using Calderwynfield.World;

namespace Calderwynfield.Collectables;

/// <summary>
/// The collectables: the item catalogue and the money piles at the map's collectable spots (shared as the
/// <see cref="MoneyPiles"/>). The rarity colours are the tools shop's file.
/// </summary>
public sealed class CollectablesFeature : IGameFeature
{
    /// <summary>The items, in catalogue order.</summary>
    public static IReadOnlyList<ConfigFile<CollectableSO>> ItemFiles { get; } =
    [
        ConfigFile.Of<CollectableSO>("Collectables/Money_Coins"),
        ConfigFile.Of<CollectableSO>("Collectables/Money_Bundle"),
        ConfigFile.Of<CollectableSO>("Collectables/Money_Stack"),
    ];

    public static ConfigFile<CollectablesList> ListFile { get; } = ConfigFile.Of<CollectablesList>("Collectables/CollectablesList");

    public static ConfigFile<MoneyPilesConfig> MoneyPilesFile { get; } = ConfigFile.Of<MoneyPilesConfig>("Collectables/MoneyPiles");

    public IEnumerable<ConfigFile> Configs => [.. ItemFiles, ListFile, MoneyPilesFile];

    public void BuildGameScene(SceneBuild build)
    {
        foreach (var file in ItemFiles)
        {
            _ = file.Asset;
        }

        build.Share(CollectablesBuilder.Build(build.Require<BuiltWorld>(this), MoneyPilesFile.Asset, ShopFeature.RarityColorsFile.Asset));
    }
}
