using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tutorial;

/// <summary>
/// Runs the first-play tutorial: starts or resumes it at the saved stage when the game scene starts, launches each
/// stage in turn, saves the progress after the stages that count, and finishes it. While it runs the restriction
/// border is active and the hidden objects are inactive. Its progress lives in the save document's tutorial record.
/// </summary>
public sealed partial class TutorialController : Behaviour
{
    static TutorialController() => EngineReset.Register(static () =>
    {
        OnStartTutorial = null;
        OnFinishTutorial = null;
        OnCompleteTutorialStage = null;
        _active = null;
    });

    [SerializeField] private bool _isTutorialDisabled;
    [SerializeField] private TutorialStagesList? _stagesList;
    [SerializeField] private List<TutorialStageConfig> _saveStages = new();
    [SerializeField] private TutorialStage? _currentStage;
    [SerializeField] private GameObject? _tutorialRestrictionBorder;
    [SerializeField] private List<GameObject> _disabledObjects = new();

    private int _currentStageIndex;
    private bool _isRunning;
    private bool _isLaunching;
    private bool _finishAfterLaunch;

    /// <summary>Used when the scene has no save system: the tutorial still runs, but nothing is kept.</summary>
    private readonly TutorialSaveData _unsavedRecord = new();

    /// <summary>Raised when an unfinished tutorial starts or resumes at a start of the game scene.</summary>
    public static event Action? OnStartTutorial;

    /// <summary>Raised once, when the last stage completes; not when the tutorial is switched off or already done.</summary>
    public static event Action? OnFinishTutorial;

    /// <summary>Raised for every completed stage, with its 1-based step number, before the stage index advances.</summary>
    public static event Action<int, TutorialStageConfig>? OnCompleteTutorialStage;

    /// <summary>Switches the tutorial off: it is marked completed at once.</summary>
    public bool IsTutorialDisabled
    {
        get => _isTutorialDisabled;
        set => _isTutorialDisabled = value;
    }

    public TutorialStagesList? StagesList
    {
        get => _stagesList;
        set => _stagesList = value;
    }

    /// <summary>Stages whose completion saves the stage index (every felling stage saves as well).</summary>
    public List<TutorialStageConfig> SaveStages
    {
        get => _saveStages;
        set => _saveStages = value ?? new();
    }

    /// <summary>The scene's stage object.</summary>
    public TutorialStage? CurrentStage
    {
        get => _currentStage;
        set => _currentStage = value;
    }

    /// <summary>The restriction border, active only while the tutorial runs.</summary>
    public GameObject? TutorialRestrictionBorder
    {
        get => _tutorialRestrictionBorder;
        set => _tutorialRestrictionBorder = value;
    }

    /// <summary>Objects hidden while the tutorial runs.</summary>
    public List<GameObject> DisabledObjects
    {
        get => _disabledObjects;
        set => _disabledObjects = value ?? new();
    }

    /// <summary>
    /// The player's tools, used to put the required tool in hand when a stage starts. When unset, the tools
    /// controller of the player's interaction handler is looked up at each stage start; without either no tool is
    /// forced.
    /// </summary>
    public IToolCategorySwitch? PlayerTools { get; set; }

    /// <summary>Index of the running (or next) stage.</summary>
    public int CurrentStageIndex => _currentStageIndex;

    /// <summary>The tutorial started in this scene and has not finished.</summary>
    public bool IsRunning => _isRunning;

    /// <summary>The tutorial record of the live save document (a record that is never saved when there is no save system).</summary>
    private TutorialSaveData Record =>
        SaveSystemInstance?.Data.Tutorial is { } record ? record : _unsavedRecord;

    private static SaveSystem? SaveSystemInstance => SaveSystem.Instance is { } s && Alive(s) ? s : null;

    /// <summary>
    /// True while the scene's first-play tutorial is on and not yet finished (about to start or running): it alone asks
    /// for the player's attention then. False in a scene without it.
    /// </summary>
    public static bool HoldsAttention =>
        _active is { } c && Alive(c) && c.isActiveAndEnabled && !c._isTutorialDisabled && !c.Record.IsTutorialCompleted;

    private static TutorialController? _active;

    protected override void OnEnable()
    {
        _active = this;
        TutorialStage.OnStageCompleted += OnStageCompleted;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_active, this))
        {
            _active = null;
        }

        TutorialStage.OnStageCompleted -= OnStageCompleted;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void Start()
    {
        if (_isTutorialDisabled)
        {
            Record.IsTutorialCompleted = true;
            SetBorderActive(false);

            // Kept in the file too, so that the switched-off tutorial stays done when the game is next started with it on.
            StartCoroutine(SaveCompletedTutorialNextFrame());
            return;
        }

        StartCoroutine(StartTutorialNextFrame());
    }

    /// <summary>
    /// A switched-off tutorial stays completed in a document that is read again after this controller started
    /// (the save system reads the document when the game scene starts, in whatever order the scene's objects start).
    /// </summary>
    private void OnLoadSave(SaveData document)
    {
        if (_isTutorialDisabled && document?.Tutorial is { } record)
        {
            record.IsTutorialCompleted = true;
        }
    }

    /// <summary>One frame after the scene started (the document has been read by then): start or resume.</summary>
    private IEnumerator StartTutorialNextFrame()
    {
        yield return null;
        if (SaveSystemInstance is null)
        {
            Debug.LogWarning("[TutorialController] No save system: the tutorial runs from its first stage and its progress is not saved.", this);
        }

        var record = Record;
        if (record.IsTutorialCompleted)
        {
            yield break;
        }

        var stageCount = StageCount;
        var savedIndex = record.TutorialStage;
        if (stageCount == 0 || savedIndex >= stageCount)
        {
            // Only a save written after the last stage can hold the stage count; the finish itself did not reach the
            // file. Anything past it, or a list without stages, leaves nothing to run: finish now.
            Debug.LogWarning(stageCount == 0
                ? "[TutorialController] The tutorial has no stages: it is treated as completed."
                : $"[TutorialController] Saved tutorial stage {savedIndex} is past the last of {stageCount} stages: the tutorial is treated as completed.", this);
            _currentStageIndex = stageCount;
            CompleteTutorial();
            yield break;
        }

        if (savedIndex < 0)
        {
            Debug.LogWarning($"[TutorialController] Saved tutorial stage {savedIndex} is below 0: the tutorial resumes at its first stage.", this);
            savedIndex = 0;
        }

        _currentStageIndex = savedIndex;
        _isRunning = true;
        OnStartTutorial?.Invoke();
        SetBorderActive(true);
        foreach (var hidden in _disabledObjects)
        {
            if (Alive(hidden))
            {
                hidden.SetActive(false);
            }
        }

        StartNextStage();
    }

    private void SetBorderActive(bool active)
    {
        if (Alive(_tutorialRestrictionBorder))
        {
            _tutorialRestrictionBorder!.SetActive(active);
        }
    }
}
