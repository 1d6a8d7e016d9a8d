using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Managers;

/// <summary>
/// The game's two scenes in build order: 0, the boot scene with the start-up object, the surviving services, the
/// agreement step, the scene loader and the boot loading screen; 1, the game scene ("Game") with its loading
/// screen, the game controller, the background music and the world.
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
    /// Builds the game scene's content (the world map, the player). It runs after the game controller was created,
    /// so it can hand the controller its safe points and player (find it with
    /// <c>scene.FindObjectsOfType&lt;GameController&gt;(true)</c>). Cleared by an engine reset.
    /// </summary>
    public static Action<Scene>? BuildWorld { get; set; }

    /// <summary>Adds both scenes to the build list. The host then loads scene 0.</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(BootSceneIndex, BootSceneName, BuildBootScene);
        SceneManager.RegisterScene(GameSceneIndex, SceneNames.Game.ToString(), BuildGameScene);
    }

    /// <summary>The boot scene. The start-up object comes first, so it registers before the other services.</summary>
    private static void BuildBootScene(Scene scene)
    {
        Bootstrap.CreateInitializer();
        new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        Settings.Create();
        SoundSystem.Create();
        VibrateSystem.Create();

        var loadingScreen = InitUI.Create();
        var flow = new GameObject("SceneFlow");
        flow.AddComponent<SceneLoader>();
        flow.AddComponent<AgreementUI>().LoadingScreen = loadingScreen;
    }

    /// <summary>The game scene: its loading screen, controller and background music, then the world.</summary>
    private static void BuildGameScene(Scene scene)
    {
        var loadingScreen = InitUI.Create();
        var controller = new GameObject(nameof(GameController)).AddComponent<GameController>();
        controller.LoadingScreen = loadingScreen;
        controller.Scene = SceneNames.Game;
        MusicSystem.Create();

        if (BuildWorld is { } buildWorld)
        {
            try
            {
                buildWorld(scene);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
