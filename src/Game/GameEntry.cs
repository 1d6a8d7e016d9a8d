using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield;

/// <summary>The game's entry: registers its scenes in build order. Scene 0 is the boot scene.</summary>
public static class GameEntry
{
    /// <summary>Adds the game's scenes to the build list, built by every feature of <see cref="GameFeatures.All"/>.</summary>
    public static void RegisterScenes() => GameScenes.Register(GameFeatures.All);

    /// <summary>
    /// Starts reading every feature's configuration file and the player's save (or a fresh one) into throwaway
    /// objects on worker threads, so that the boot scene's reading of them a moment later finds its code compiled
    /// (see <see cref="ConfigRehearsal"/>). Call it first thing, before the window opens; nothing waits for it.
    /// </summary>
    public static Task RehearseReading() => ConfigRehearsal.Start(
        GameFeatures.All.SelectMany(f => f.Configs).Select(c => (c.AssetType, c.FullPath())).ToList(),
        [(typeof(SaveData), static () => SaveFileStore.LoadRaw(SaveSystem.FileName))],
        // Up to three workers, leaving a core to the main thread that opens the window meanwhile.
        workers: Math.Clamp(Environment.ProcessorCount - 1, 1, 3));
}
