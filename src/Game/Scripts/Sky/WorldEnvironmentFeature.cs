using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.World;

namespace Calderwynfield.Sky;

/// <summary>The day/night clock, sky, water and image effects of the game scene (shared as its <see cref="WorldEnvironment"/>).</summary>
public sealed class WorldEnvironmentFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        var camera = build.Find<PlayerManager>()?.Controller?.CameraTransform?.gameObject.GetComponent<Camera>() ?? world.Camera;
        build.Share(WorldEnvironment.Build(world, camera));
    }
}
