using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Game.Tests.SceneFlow;

/// <summary>
/// Boots the game's two scenes on a headless host and records when the flow's milestones happened (game time,
/// which equals real time at time scale 1).
/// </summary>
internal sealed class GameRun
{
    public const float Frame = 0.01f;

    private readonly HeadlessHost _host;

    public GameRun(HeadlessHost host, Action<Scene>? buildWorld = null, IReadOnlyList<IGameFeature>? features = null)
    {
        _host = host;
        GameScenes.Register(features ?? GameFeatures.Services);
        GameScenes.BuildWorld = buildWorld;
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (scene.name == GameScenes.BootSceneName)
            {
                BootStarted ??= Time.time;
            }
            else if (scene.name == nameof(SceneNames.Game))
            {
                GameActivated ??= Time.time;
            }
        };
        AgreementUI.OnReadyToLoadGame += () => ReadyToLoad ??= Time.time;
        GameController.OnLoadScene += scene => SceneStarts.Add((scene, Time.time));
        SceneManager.LoadScene(GameScenes.BootSceneIndex);
    }

    public float? BootStarted { get; private set; }

    public float? ReadyToLoad { get; private set; }

    public float? LoadStarted { get; private set; }

    public float? GameActivated { get; private set; }

    public List<(SceneNames Scene, float Time)> SceneStarts { get; } = new();

    /// <summary>The boot scene's loader while the boot scene is there.</summary>
    public SceneLoader? Loader => EngineObject.FindObjectsOfType<SceneLoader>(true).FirstOrDefault();

    /// <summary>One frame; notes when the background load of the game scene began.</summary>
    public void Step()
    {
        _host.Step(Frame);
        if (LoadStarted is null && Loader?.CurrentLoad is not null)
        {
            LoadStarted = Time.time;
        }
    }

    /// <summary>Steps until the game scene has started (its controller raised its event).</summary>
    public void RunUntilGameStarted(int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames && SceneStarts.Count == 0; i++)
        {
            Step();
        }

        Assert.NotEmpty(SceneStarts);
    }

    /// <summary>Presses <paramref name="key"/> on <paramref name="input"/>: held for two frames, then released for two.</summary>
    public void Press(ScriptedInputBackend input, KeyCode key)
    {
        input.KeyDown(key);
        Step();
        Step();
        input.KeyUp(key);
        Step();
        Step();
    }

    public void RunFor(float seconds)
    {
        var end = Time.unscaledTime + seconds - 1e-4f;
        while (Time.unscaledTime < end)
        {
            Step();
        }
    }
}
