using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.World;

namespace Calderwynfield.Sky;

/// <summary>The day/night clock, sky, water and image effects of the game scene (shared as its <see cref="WorldEnvironment"/>).</summary>
public sealed class WorldEnvironmentFeature : IGameFeature
{
    /// <summary>The length of the day and the hour a new game starts at.</summary>
    public static readonly ConfigFile<DayNightConfig> DayNightFile = ConfigFile.Of<DayNightConfig>("Sky/DayNightConfig");

    public IEnumerable<ConfigFile> Configs => [DayNightFile];

    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        var camera = build.Find<PlayerManager>()?.Controller?.CameraTransform?.gameObject.GetComponent<Camera>() ?? world.Camera;
        build.Share(WorldEnvironment.Build(world, camera));
    }
}
