using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;

namespace Calderwynfield.Buffs;

/// <summary>
/// The player's buffs in the game scene: the buff service with its configuration, its stamina modifier and the
/// house's buff applier on one object (shared as its <see cref="PlayerBuffsService"/> and
/// <see cref="HouseConstructionBuffApplier"/>). It comes after the stamina system, which the modifier joins.
/// </summary>
public sealed class PlayerBuffsFeature : IGameFeature
{
    public static readonly ConfigFile<PlayerBuffsGlobalConfig> ConfigFile =
        Managers.ConfigFile.Of<PlayerBuffsGlobalConfig>("Buffs/PlayerBuffsGlobalConfig");

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var service = Build(ConfigFile.Asset, build.Find<HouseConstructionService>());
        build.Share(service);
        build.Share(service.GetComponent<HouseConstructionBuffApplier>()!);
    }

    /// <summary>The service, modifier and applier on a new object, enabled.</summary>
    public static PlayerBuffsService Build(PlayerBuffsGlobalConfig? config, HouseConstructionService? house)
    {
        var go = new GameObject("Player buffs");
        go.SetActive(false);
        var service = go.AddComponent<PlayerBuffsService>();
        service.Config = config;
        go.AddComponent<PlayerBuffsStaminaModifier>();
        var applier = go.AddComponent<HouseConstructionBuffApplier>();
        applier.Service = house;
        applier.BuffsService = service;
        go.SetActive(true);
        return service;
    }
}
