using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>
/// A game scene stand-in with the save system, a tutorial controller, its stage object, a restriction border and
/// two hidden objects. Every tutorial event is written to <see cref="Events"/> as a short line.
/// </summary>
public abstract class TutorialFixture : SaveSystemFixture
{
    protected TutorialFixture() => Listen();

    /// <summary>"start", "launch:code", "done:code", "step:n:code", "finish", in the order they were raised.</summary>
    protected List<string> Events { get; } = new();

    protected TutorialController Controller { get; private set; } = null!;

    protected TutorialStage Stage { get; private set; } = null!;

    protected GameObject Border { get; private set; } = null!;

    protected List<GameObject> Hidden { get; } = new();

    protected SaveSystem Saving { get; set; } = null!;

    /// <summary>A stage configuration whose code is also its id.</summary>
    protected static TutorialStageConfig StageOf(string code, TutorialActionTypes action, Action<TutorialStageConfig>? configure = null) =>
        AssetDatabase.Create<TutorialStageConfig>(code, c =>
        {
            c.TutorialStageCode = code;
            c.ExpectedAction = action;
            configure?.Invoke(c);
        });

    /// <summary>Builds the tutorial's objects; the controller wakes only after it is configured.</summary>
    protected TutorialController BuildTutorial(IEnumerable<TutorialStageConfig> stages, IEnumerable<TutorialStageConfig>? saveStages = null,
        bool disabled = false, Action<TutorialController>? configure = null)
    {
        var list = AssetDatabase.Create<TutorialStagesList>("stages", l => l.Stages = stages.ToList());
        Stage = new GameObject("TutorialStage").AddComponent<TutorialStage>();
        Border = new GameObject("Border");
        Border.SetActive(false);
        Hidden.Clear();
        Hidden.Add(new GameObject("HiddenA"));
        Hidden.Add(new GameObject("HiddenB"));

        var go = new GameObject("TutorialController");
        go.SetActive(false);
        Controller = go.AddComponent<TutorialController>();
        Controller.StagesList = list;
        Controller.SaveStages = saveStages?.ToList() ?? new();
        Controller.CurrentStage = Stage;
        Controller.TutorialRestrictionBorder = Border;
        Controller.DisabledObjects = Hidden.ToList();
        Controller.IsTutorialDisabled = disabled;
        configure?.Invoke(Controller);
        go.SetActive(true);
        return Controller;
    }

    /// <summary>
    /// Stores <paramref name="document"/> (when given) as the previous run's save, boots the save system, builds the
    /// tutorial and starts the game scene; then steps the one frame after which the tutorial has started.
    /// </summary>
    protected void Begin(IEnumerable<TutorialStageConfig> stages, SaveData? document = null,
        IEnumerable<TutorialStageConfig>? saveStages = null, bool disabled = false, Action<TutorialController>? configure = null)
    {
        if (document is not null)
        {
            Store(document);
        }

        Saving = CreateSaveSystem();
        BuildTutorial(stages, saveStages, disabled, configure);
        StartGameScene();
        Host.Step();
    }

    /// <summary>Starts a new host on the same data folder, listening again.</summary>
    protected void RestartGame()
    {
        Restart();
        Events.Clear();
        Listen();
    }

    protected static SaveData WithTutorialAt(int stageIndex, bool completed = false)
    {
        var document = new SaveData();
        document.Tutorial.TutorialStage = stageIndex;
        document.Tutorial.IsTutorialCompleted = completed;
        return document;
    }

    protected IEnumerable<LogEntry> Warnings => Host.Log.Where(l => l.Type == LogType.Warning);

    private void Listen()
    {
        TutorialController.OnStartTutorial += () => Events.Add("start");
        TutorialController.OnFinishTutorial += () => Events.Add("finish");
        TutorialController.OnCompleteTutorialStage += (n, s) => Events.Add($"step:{n}:{s.TutorialStageCode}");
        TutorialStage.OnLaunchTutorialStage += s => Events.Add($"launch:{s.TutorialStageCode}");
        TutorialStage.OnStageCompleted += s => Events.Add($"done:{s.TutorialStageCode}");
    }
}
