using Calderwynfield.Managers;
using Calderwynfield.Tools;
using Calderwynfield.World;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// The wheel of fortune by the plaza (shared as the <see cref="WheelOfFortune"/>); its prizes, catalogue and tuning
/// come from Data/Config/WheelOfFortune. It hands out tools and stamina, so it comes after the tools.
/// </summary>
public sealed class WheelOfFortuneFeature : IGameFeature
{
    /// <summary>Every prize's file; the file's name is the prize asset's id.</summary>
    public static IReadOnlyList<ConfigFile<WheelOfFortunePrizeSO>> PrizeFiles { get; } =
    [
        .. new[]
        {
            "Prize_Money_100", "Prize_Money_150", "Prize_Money_250", "Prize_Money_400", "Prize_Money_600", "Prize_Money_1000", "Prize_Money_2500",
            "Prize_Axes_Restore", "Prize_Axes_RestorePlus", "Prize_Stamina_60", "Prize_Stamina_180", "Prize_Stamina_600",
            "Prize_Chainsaw", "Prize_Chainsaw_Lucky",
        }.Select(name => ConfigFile.Of<WheelOfFortunePrizeSO>("WheelOfFortune/" + name)),
    ];

    public static ConfigFile<WheelOfFortunePrizesListSO> ListFile { get; } = ConfigFile.Of<WheelOfFortunePrizesListSO>("WheelOfFortune/WheelOfFortunePrizesList");

    public static ConfigFile<WheelOfFortuneSettingsSO> SettingsFile { get; } = ConfigFile.Of<WheelOfFortuneSettingsSO>("WheelOfFortune/WheelOfFortuneSettings");

    public IEnumerable<ConfigFile> Configs => [.. PrizeFiles, ListFile, SettingsFile];

    public void BuildGameScene(SceneBuild build)
    {
        foreach (var file in PrizeFiles)
        {
            _ = file.Asset;
        }

        var wheel = WheelOfFortuneBuilder.Build(build.Require<BuiltWorld>(this), ListFile.Asset, SettingsFile.Asset, ShopFeature.RarityColorsFile.Asset,
            build.Find<ToolsController>(), build.Find<ToolsInventoryService>());
        if (wheel is not null)
        {
            build.Share(wheel);
        }
    }
}
