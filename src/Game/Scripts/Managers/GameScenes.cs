using Calderwynfield.Engine;

namespace Calderwynfield.Managers;

/// <summary>
/// The game's two scenes in build order: 0, the boot scene, and 1, the game scene ("Game"). Both are built by
/// running a list of features in order (<see cref="GameFeatures.All"/> for the game). The boot scene first reads
/// the features' configuration files, then gets the
/// start-up object, the surviving services, the agreement step, the scene loader and the boot loading screen; the
/// game scene its loading screen, the game controller, the background music, the map, the player and the tutorial.
/// </summary>
public static class GameScenes
{
    /// <summary>Build index of the boot scene.</summary>
    public const int BootSceneIndex = 0;

    /// <summary>Name of the boot scene.</summary>
    public const string BootSceneName = "Boot";

    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    static GameScenes() => EngineReset.Register(static () => BuildWorld = null);

    /// <summary>
    /// Extra content for the game scene, built after its features (tests put their own objects in the light game
    /// scene this way). It runs after the game controller was created (find it with
    /// <c>scene.FindObjectsOfType&lt;GameController&gt;(true)</c>). Cleared by an engine reset.
    /// </summary>
    public static Action<Scene>? BuildWorld { get; set; }

    /// <summary>Adds both scenes, built by the scene flow and services alone (<see cref="GameFeatures.Services"/>).</summary>
    public static void Register() => Register(GameFeatures.Services);

    /// <summary>Adds both scenes to the build list, built by <paramref name="features"/> in order. The host then loads scene 0.</summary>
    public static void Register(IReadOnlyList<IGameFeature> features)
    {
        ArgumentNullException.ThrowIfNull(features);
        var list = features.ToArray();
        SceneManager.RegisterScene(BootSceneIndex, BootSceneName, scene =>
        {
            foreach (var config in list.SelectMany(f => f.Configs))
            {
                Run(() => config.Load());
            }

            Build(scene, list, static (f, b) => f.BuildBootScene(b));
        });
        SceneManager.RegisterScene(GameSceneIndex, SceneNames.Game.ToString(), scene =>
        {
            Build(scene, list, static (f, b) => f.BuildGameScene(b));
            if (BuildWorld is { } buildWorld)
            {
                Run(() => buildWorld(scene));
            }
        });
    }

    private static void Build(Scene scene, IGameFeature[] features, Action<IGameFeature, SceneBuild> step)
    {
        var build = new SceneBuild(scene);
        foreach (var feature in features)
        {
            Run(() => step(feature, build));
        }
    }

    private static void Run(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
