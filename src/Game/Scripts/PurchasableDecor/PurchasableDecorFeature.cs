using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.PurchasableDecor;

/// <summary>
/// The purchasable decorations by the plaza and the house plot (shared as the <see cref="PurchasableDecorations"/>);
/// their names and prices come from Data/Config/PurchasableDecor.
/// </summary>
public sealed class PurchasableDecorFeature : IGameFeature
{
    /// <summary>Every decoration's file; the file's name is the decoration's id.</summary>
    public static IReadOnlyList<ConfigFile<PurchasableDecorConfig>> Files { get; } =
    [
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_PlazaLamp"),
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_FlowerBench"),
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_GardenWindmill"),
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_FirePit"),
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_Birdhouse"),
        ConfigFile.Of<PurchasableDecorConfig>("PurchasableDecor/Decor_Fountain"),
    ];

    public IEnumerable<ConfigFile> Configs => Files;

    public void BuildGameScene(SceneBuild build) =>
        build.Share(PurchasableDecorBuilder.Build(build.Require<BuiltWorld>(this), Files.Select(f => f.Asset)));
}
