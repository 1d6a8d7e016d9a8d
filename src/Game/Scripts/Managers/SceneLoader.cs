using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Managers;

/// <summary>
/// Loads the game scene from the boot scene once the agreement step is done: it waits 2 s, loads the game scene
/// in the background with its activation held, and lets it activate 1 s later. It also reloads the current scene.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    private AsyncOperation? _sceneLoader;

    /// <summary>The background load of the game scene once it has started; null before.</summary>
    public AsyncOperation? CurrentLoad => _sceneLoader;

    protected override void OnEnable() => AgreementUI.OnReadyToLoadGame += OnReadyToLoadGame;

    protected override void OnDisable() => AgreementUI.OnReadyToLoadGame -= OnReadyToLoadGame;

    private void OnReadyToLoadGame() =>
        StartCoroutine(CWFLibrary.DelayedCall(StartLoadingGame, GlobalConstants.GameLoadStartDelay));

    private void StartLoadingGame()
    {
        _sceneLoader = SceneManager.LoadSceneAsync(SceneNames.Game.ToString());
        if (_sceneLoader is null)
        {
            return;
        }

        _sceneLoader.allowSceneActivation = false;
        StartCoroutine(CWFLibrary.DelayedCall(AllowActivation, GlobalConstants.GameSceneActivationDelay));
    }

    private void AllowActivation()
    {
        if (_sceneLoader is not null)
        {
            _sceneLoader.allowSceneActivation = true;
        }
    }

    /// <summary>
    /// Reloads the active scene by its build index, replacing it, after the scene-bound controllers were cleared
    /// so that the reloaded scene's own register. Callers save first.
    /// </summary>
    public static void ReloadCurrentScene()
    {
        var scene = SceneManager.GetActiveScene();
        if (!scene.IsValid())
        {
            Debug.LogWarning("[SceneLoader] ReloadCurrentScene failed: active scene is not valid.");
            return;
        }

        GameController.PrepareToReload();
        SceneManager.LoadScene(scene.buildIndex, LoadSceneMode.Single);
    }
}
