using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Player;

/// <summary>
/// The player at the map's spawn (shared as its <see cref="PlayerManager"/>). The player's camera takes over from
/// the map's spawn camera, with the map's view settings.
/// </summary>
public sealed class PlayerFeature : IGameFeature
{
    /// <summary>The player's reach, sprint, footsteps, hit and throw timing, and the falling trunks that hurt.</summary>
    public static readonly ConfigFile<PlayerActionsConfig> ActionsFile = ConfigFile.Of<PlayerActionsConfig>("Player/PlayerActionsConfig");

    /// <summary>The shoulder's capacity and throw.</summary>
    public static readonly ConfigFile<ShoulderConfig> ShoulderFile = ConfigFile.Of<ShoulderConfig>("Carrying/ShoulderConfig");

    public IEnumerable<ConfigFile> Configs =>
        [PlayerFactory.ControlSettingsFile, PlayerFactory.CameraShakeConfigFile, ActionsFile, ShoulderFile];

    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        var player = build.Share(PlayerFactory.Create(world.Layout.Get(WorldSiteNames.PlayerSpawn)));
        if (player.Controller?.CameraTransform?.gameObject.GetComponent<Camera>() is { } cam)
        {
            var spawnCamera = world.Camera;
            cam.clearFlags = spawnCamera.clearFlags;
            cam.backgroundColor = spawnCamera.backgroundColor;
            cam.nearClipPlane = spawnCamera.nearClipPlane;
            cam.farClipPlane = spawnCamera.farClipPlane;
            spawnCamera.gameObject.SetActive(false);
        }
    }
}
