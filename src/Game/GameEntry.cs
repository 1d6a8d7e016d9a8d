using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.World;

namespace Calderwynfield;

/// <summary>The game's entry: registers its scenes in build order. Scene 0 is the boot scene.</summary>
public static class GameEntry
{
    /// <summary>Adds the game's scenes to the build list: the boot scene, then the game scene with its world.</summary>
    public static void RegisterScenes()
    {
        GameScenes.BuildWorld = BuildWorld;
        GameScenes.Register();
    }

    /// <summary>
    /// The game scene's world: the map, whose safe points the game controller hands out, the features on their
    /// sites, and the player at the spawn. The player's camera takes over from the map's spawn camera, with the map's view settings.
    /// </summary>
    private static void BuildWorld(Scene scene)
    {
        var world = WorldBuilder.Build();
        foreach (var controller in scene.FindObjectsOfType<GameController>(true))
        {
            controller.PlayerSafePoints = world.SafePoints.ToArray();
        }

        BuildFeatureSites(world);
        var player = PlayerFactory.Create(world.Layout.Get(WorldSiteNames.PlayerSpawn));
        if (player.Controller?.CameraTransform?.gameObject.GetComponent<Camera>() is { } cam)
        {
            var spawnCamera = world.Camera;
            cam.clearFlags = spawnCamera.clearFlags;
            cam.backgroundColor = spawnCamera.backgroundColor;
            cam.nearClipPlane = spawnCamera.nearClipPlane;
            cam.farClipPlane = spawnCamera.farClipPlane;
            spawnCamera.gameObject.SetActive(false);
        }

        Application.targetFrameRate = 60;
    }

    /// <summary>The features that stand on their own sites of the map.</summary>
    private static void BuildFeatureSites(BuiltWorld world) => StaminaStationBuilder.Build(world);
}
