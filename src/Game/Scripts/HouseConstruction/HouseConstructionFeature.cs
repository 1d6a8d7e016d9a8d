using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house in the game scene: its service (shared as its <see cref="HouseConstructionService"/>) and, on a map,
/// its receiving side at the house plot (shared as the <see cref="BuiltHouseSite"/>); and the house's
/// configuration: its stages first, then the house that lists them.
/// </summary>
public sealed class HouseConstructionFeature : IGameFeature
{
    /// <summary>The shipped stages, in build order; read before the house configuration that names them.</summary>
    public static readonly IReadOnlyList<ConfigFile<HouseConstructionStageConfig>> StageFiles =
    [
        Stage("House_Stage_1_Foundation"),
        Stage("House_Stage_2_Walls"),
        Stage("House_Stage_3_Roof"),
    ];

    public static readonly ConfigFile<HouseConstructionConfig> ConfigFile =
        Managers.ConfigFile.Of<HouseConstructionConfig>("HouseConstruction/HouseConstructionConfig", c => c.Stages = [.. StageFiles.Select(s => s.Asset)]);

    public IEnumerable<ConfigFile> Configs => [.. StageFiles, ConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var world = build.Find<BuiltWorld>();
        var service = build.Share(Build(world, ConfigFile.Asset));
        if (world is not null)
        {
            build.Share(HouseSiteBuilder.Build(world, service.transform, service.Config));
        }
    }

    /// <summary>The service on its own object, at the house plot when a map is given, enabled with the configuration.</summary>
    public static HouseConstructionService Build(BuiltWorld? world, HouseConstructionConfig? config)
    {
        var go = new GameObject("House construction");
        go.SetActive(false);
        if (world is not null && world.Layout.TryGet(WorldSiteNames.HousePlot, out var site))
        {
            go.transform.SetParent(world.Root.transform, false);
            go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        }

        var service = go.AddComponent<HouseConstructionService>();
        service.Config = config;
        go.SetActive(true);
        return service;
    }

    private static ConfigFile<HouseConstructionStageConfig> Stage(string name) =>
        Managers.ConfigFile.Of<HouseConstructionStageConfig>("HouseConstruction/Stages/" + name);
}
