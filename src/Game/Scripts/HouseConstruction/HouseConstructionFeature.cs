using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house's unlock controller and tutorial flow in the game scene.</summary>
public sealed record HouseConstructionFlow(HouseConstructionUnlockController Unlock, HouseConstructionTutorialFlowController Tutorial);

/// <summary>
/// The house in the game scene: its service (shared as its <see cref="HouseConstructionService"/>) and, on a map,
/// its unlock, tutorial and analytics (shared as the <see cref="HouseConstructionFlow"/>) and, on a map, the house
/// at its plot with its station, door and unlock sign (shared as the <see cref="BuiltHouseSite"/>); and the house's
/// configuration: its stages first, then the house that lists them, and its unlock configuration.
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

    /// <summary>What opens the house and how its tutorial runs.</summary>
    public static readonly ConfigFile<HouseConstructionUnlockConfig> UnlockConfigFile =
        Managers.ConfigFile.Of<HouseConstructionUnlockConfig>("HouseConstruction/HouseConstructionUnlockConfig");

    public IEnumerable<ConfigFile> Configs => [.. StageFiles, ConfigFile, UnlockConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var world = build.Find<BuiltWorld>();
        var service = build.Share(Build(world, ConfigFile.Asset));
        var stations = build.Find<IReadOnlyList<WoodProcessingStationBase>>() ?? [];
        var flow = build.Share(BuildFlow(service, UnlockConfigFile.Asset, stations));
        if (world is not null)
        {
            var site = build.Share(HouseSiteBuilder.Build(world, service.transform, service.Config, service, flow.Unlock));
            flow.Tutorial.ApproachPointerTarget = site.Station.transform;
        }
    }

    /// <summary>
    /// The unlock controller with the scene's stations of the configured types (in the configuration's order), the
    /// house tutorial flow, the analytics bridge and the developer hotkey settings, on one object under the service.
    /// </summary>
    public static HouseConstructionFlow BuildFlow(HouseConstructionService service, HouseConstructionUnlockConfig? config,
        IReadOnlyList<WoodProcessingStationBase> stations)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(stations);
        var go = new GameObject("House unlock and tutorial");
        go.SetActive(false);
        go.transform.SetParent(service.transform, false);
        var unlock = go.AddComponent<HouseConstructionUnlockController>();
        unlock.Service = service;
        unlock.UnlockConfig = config;
        foreach (var type in config?.RequiredOpenedStations ?? [])
        {
            if (stations.FirstOrDefault(s => s.Config is { } c && c.StationType == type) is { } station)
            {
                unlock.RequiredStations.Add(station);
            }
        }

        var tutorial = go.AddComponent<HouseConstructionTutorialFlowController>();
        tutorial.Service = service;
        tutorial.UnlockConfig = config;
        go.AddComponent<HouseConstructionAnalyticsBridge>().Service = service;
        go.AddComponent<HouseConstructionDebugProgressHotkey>().Service = service;
        go.SetActive(true);
        return new HouseConstructionFlow(unlock, tutorial);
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
