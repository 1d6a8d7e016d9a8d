using Calderwynfield.Engine;
using Calderwynfield.World;

namespace Calderwynfield;

/// <summary>The game's entry: registers its scenes in build order. Scene 0 is the boot scene.</summary>
public static class GameEntry
{
    /// <summary>The game scene's name.</summary>
    public const string GameSceneName = "Game";

    /// <summary>Adds the game's scenes to the build list.</summary>
    public static void RegisterScenes()
    {
        SceneManager.RegisterScene(0, GameSceneName, _ =>
        {
            WorldBuilder.Build();
            Application.targetFrameRate = 60;
        });
    }
}
