using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The bridge in the game scene: its service (shared as its <see cref="BridgeConstructionService"/>) with its
/// developer hotkey settings, and on a map the bridge itself at its site (shared as the <see cref="BuiltBridge"/>);
/// and the bridge's configuration file.
/// </summary>
public sealed class BridgeConstructionFeature : IGameFeature
{
    public static readonly ConfigFile<BridgeConstructionConfig> ConfigFile =
        Managers.ConfigFile.Of<BridgeConstructionConfig>("BridgeConstruction/BridgeConstructionConfig");

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var world = build.Find<BuiltWorld>();
        var service = build.Share(Build(world, ConfigFile.Asset));
        if (world is not null)
        {
            build.Share(BridgeSiteBuilder.Build(world, service.transform, service));
        }
    }

    /// <summary>The service on its own object, at the bridge site when a map is given, enabled with the configuration.</summary>
    public static BridgeConstructionService Build(BuiltWorld? world, BridgeConstructionConfig? config)
    {
        var go = new GameObject("Bridge construction");
        go.SetActive(false);
        if (world is not null && world.Layout.TryGet(WorldSiteNames.BridgeSite, out var site))
        {
            go.transform.SetParent(world.Root.transform, false);
            go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        }

        var service = go.AddComponent<BridgeConstructionService>();
        service.Config = config;
        go.AddComponent<BridgeConstructionDebugProgressHotkey>().Service = service;
        go.SetActive(true);
        return service;
    }
}
