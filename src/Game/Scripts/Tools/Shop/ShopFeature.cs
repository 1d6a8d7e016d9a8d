using Calderwynfield.Collectables;
using Calderwynfield.Managers;
using Calderwynfield.Stations.Shop;
using Calderwynfield.Tutorial;
using Calderwynfield.World;

namespace Calderwynfield.Tools;

/// <summary>
/// The tools shop: its window (opened by the HUD's shop button and by every payment that lacks money) and its
/// building on the map with the counter and the rack of axes (shared as its <see cref="Shop"/>, its
/// <see cref="ShopStation"/> and its <see cref="AxeStand"/>). Goods, categories and layout come from
/// Data/Config/Tools/Shop.
/// </summary>
public sealed class ShopFeature : IGameFeature
{
    public const string ChooseKey = "Shop_Item_Choose";

    public static ConfigFile<ShopCategoriesList> CategoriesFile { get; } = ConfigFile.Of<ShopCategoriesList>("Tools/Shop/ShopCategories");

    public static ConfigFile<ShopPanelSettings> PanelSettingsFile { get; } = ConfigFile.Of<ShopPanelSettings>("Tools/Shop/ShopPanelSettings");

    public static ConfigFile<EarnSpeedSettings> EarnSpeedFile { get; } = ConfigFile.Of<EarnSpeedSettings>("Tools/Shop/EarnSpeedSettings");

    public static ConfigFile<CollectableRarityColorsSO> RarityColorsFile { get; } =
        ConfigFile.Of<CollectableRarityColorsSO>("Tools/Shop/CollectableRarityColors");

    public static ConfigFile<ToolStatRangeConfig> RangesFile { get; } = ConfigFile.Of<ToolStatRangeConfig>("Tools/Shop/ToolStatRanges");

    /// <summary>The shop's assortment in display order: the axes, then the chainsaws.</summary>
    public static IReadOnlyList<ConfigFile<GoodData>> GoodFiles { get; } =
    [
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Axe_Hatchet"),
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Axe_Woodsman"),
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Axe_Ranger"),
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Axe_Timberline"),
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Axe_Ironbark"),
        ConfigFile.Of<GoodData>("Tools/Shop/Goods/Good_Chainsaw_Forester"),
    ];

    public IEnumerable<ConfigFile> Configs =>
        [CategoriesFile, PanelSettingsFile, EarnSpeedFile, RarityColorsFile, RangesFile, .. GoodFiles];

    /// <summary>Every good, read from its file when the boot scene did not; a good without a picture gets its tool's.</summary>
    public static IReadOnlyList<GoodData> LoadGoods()
    {
        var goods = GoodFiles.Select(f => f.Asset).ToList();
        foreach (var good in goods)
        {
            if (good.Icon is null && good.ToolConfig is { } tool)
            {
                good.Icon = ShopIcons.For(tool.Category);
            }
        }

        return goods;
    }

    public void BuildGameScene(SceneBuild build)
    {
        var goods = LoadGoods();
        var ranges = RangesFile.Asset;
        var parts = ShopBuilder.Build(new ShopAssets
        {
            Categories = CategoriesFile.Asset,
            PanelSettings = PanelSettingsFile.Asset,
            Goods = goods,
            Ranges = ranges,
            RarityColors = RarityColorsFile.Asset,
        });
        build.Share(parts.Shop);
        if (build.Find<SceneTutorialBindings>() is { } bindings)
        {
            bindings.Bind(TutorialBindingIds.UpgradeButton, parts.Tutorial.UpgradeButton);
            bindings.Bind(TutorialBindingIds.UpgradeCard, parts.Tutorial.UpgradeCard);
            bindings.Bind(TutorialBindingIds.UpgradeFinger, parts.Tutorial.UpgradeFinger);
            bindings.Bind(TutorialBindingIds.ShopExitButton, parts.Tutorial.ExitButton);
            bindings.Bind(TutorialBindingIds.ShopExitFinger, parts.Tutorial.ExitFinger);
        }

        if (build.Find<BuiltWorld>() is { } world)
        {
            var rackGoods = goods.Where(g => g.Category == ShopCategories.Axes).Cast<GoodData?>().ToList();
            var shop = ToolsShopBuilder.Build(world, rackGoods, ranges);
            build.Share(shop.Station);
            build.Share(shop.Stand);
        }
    }
}
