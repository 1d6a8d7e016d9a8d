using Calderwynfield.Managers;

namespace Calderwynfield;

/// <summary>The game's entry: registers its scenes in build order. Scene 0 is the boot scene.</summary>
public static class GameEntry
{
    /// <summary>Adds the game's scenes to the build list, built by every feature of <see cref="GameFeatures.All"/>.</summary>
    public static void RegisterScenes() => GameScenes.Register(GameFeatures.All);
}
