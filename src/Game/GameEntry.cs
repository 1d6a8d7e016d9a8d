using Calderwynfield.Engine;
using Calderwynfield.Managers;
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

    /// <summary>The game scene's world: the map, whose safe points the game controller hands out.</summary>
    private static void BuildWorld(Scene scene)
    {
        var world = WorldBuilder.Build();
        foreach (var controller in scene.FindObjectsOfType<GameController>(true))
        {
            controller.PlayerSafePoints = world.SafePoints.ToArray();
        }

        Application.targetFrameRate = 60;
    }
}
