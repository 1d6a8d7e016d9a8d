using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house as the plot shows it, stage by stage: nothing while the house is locked or a stage lies ahead; the
/// current stage's translucent preview, the share of its pieces delivered so far and its floating panel; the
/// finished model of every completed stage (also while its reward is unclaimed). A completing stage plays its
/// effect. It follows the service's events and never changes the house's state.
/// </summary>
public sealed class HouseConstructionPresentation : Behaviour
{
    public const string LogPrefix = "[HouseConstructionPresentation] ";

    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private GameObject? _presentationRoot;
    [SerializeField] private bool _autoCollectStageVisualsFromChildren = true;
    [SerializeField] private List<HouseConstructionStageVisual?> _stageVisuals = new();
    [SerializeField] private bool _hideWholePresentationWhenLocked;
    [SerializeField] private bool _isDebugEnabled;
    private bool _isAttached;

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    /// <summary>The root of the whole presentation; the own object when unset.</summary>
    public GameObject PresentationRoot
    {
        get => _presentationRoot is not null && Alive(_presentationRoot) ? _presentationRoot : gameObject;
        set => _presentationRoot = value;
    }

    public bool AutoCollectStageVisualsFromChildren
    {
        get => _autoCollectStageVisualsFromChildren;
        set => _autoCollectStageVisualsFromChildren = value;
    }

    public List<HouseConstructionStageVisual?> StageVisuals => _stageVisuals;

    public bool HideWholePresentationWhenLocked
    {
        get => _hideWholePresentationWhenLocked;
        set => _hideWholePresentationWhenLocked = value;
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    /// <summary>Shows every stage as the house stands: locked, completed, current (with its pieces) or ahead.</summary>
    public void Refresh()
    {
        var service = Service;
        var config = service?.Config;
        if (_presentationRoot is not null && Alive(_presentationRoot) && !ReferenceEquals(_presentationRoot, gameObject))
        {
            var shown = !_hideWholePresentationWhenLocked || service is { IsUnlocked: true };
            if (_presentationRoot.activeSelf != shown)
            {
                _presentationRoot.SetActive(shown);
            }
        }

        foreach (var visual in _stageVisuals)
        {
            if (visual is null || !Alive(visual) || !visual.IsValid())
            {
                continue;
            }

            if (service is null || config is null)
            {
                visual.ResetVisual();
                continue;
            }

            if (!config.HasStage(visual.StageId))
            {
                Warn("Stage visual '" + visual.StageId + "' is missing in config.");
                continue;
            }

            visual.InitializeWorldView(service);
            if (!service.IsUnlocked)
            {
                visual.ResetVisual();
            }
            else if (service.IsStageCompleted(visual.StageId))
            {
                visual.SetFinalMeshVisible(true);
                visual.SetActiveStagePreviewVisible(false);
                visual.HideAllProgressObjects();
                visual.SetWorldViewVisible(false);
            }
            else if (service.CurrentStage is { } current && string.Equals(current.StageId, visual.StageId, StringComparison.Ordinal))
            {
                visual.SetFinalMeshVisible(false);
                visual.SetActiveStagePreviewVisible(true);
                visual.SetVisibleProgressObjects(HouseConstructionStageVisual.VisibleCountFor(service.GetStageProgressNormalized(visual.StageId),
                    visual.ProgressObjects.Count));
                visual.WorldView?.Refresh();
            }
            else
            {
                visual.ResetVisual();
            }
        }
    }

    /// <summary>
    /// The scene's set-up problems, one line each: empty or id-less entries, duplicate ids, stages the configuration
    /// lacks, visuals without pieces or final model, and configured stages without a visual.
    /// </summary>
    public List<string> CollectSetupWarnings()
    {
        var warnings = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var config = Service?.Config;
        for (var i = 0; i < _stageVisuals.Count; i++)
        {
            if (_stageVisuals[i] is not { } visual || !Alive(visual))
            {
                warnings.Add($"Stage visual entry at index {i} is null.");
                continue;
            }

            var id = visual.StageId;
            if (string.IsNullOrWhiteSpace(id))
            {
                warnings.Add($"Stage visual entry at index {i} does not contain StageId.");
                continue;
            }

            if (!seen.Add(id))
            {
                warnings.Add("Duplicate stage visual StageId '" + id + "'.");
            }

            if (config is not null && !config.HasStage(id))
            {
                warnings.Add("Stage visual '" + id + "' is not present in HouseConstructionConfig.");
            }

            var hasPieces = visual.ProgressObjects.Any(o => o is not null);
            var hasFinal = visual.FinalMeshObject is not null;
            if (!hasPieces && !hasFinal)
            {
                warnings.Add("Stage visual '" + id + "' does not contain progress objects or final mesh.");
            }
            else if (!hasPieces)
            {
                warnings.Add("Stage visual '" + id + "' does not contain progress objects.");
            }
            else if (!hasFinal)
            {
                warnings.Add("Stage visual '" + id + "' does not contain final mesh object.");
            }
        }

        foreach (var stage in config?.Stages ?? [])
        {
            if (stage is not null && !string.IsNullOrWhiteSpace(stage.StageId) && !seen.Contains(stage.StageId))
            {
                warnings.Add("Config stage '" + stage.StageId + "' does not have visual stage binding in scene.");
            }
        }

        return warnings;
    }

    /// <summary>Writes the scene's set-up problems as warnings (the house feature does this as the scene is built).</summary>
    public void LogSetupWarnings()
    {
        foreach (var warning in CollectSetupWarnings())
        {
            Debug.LogWarning(LogPrefix + warning, this);
        }
    }

    protected override void Reset() => FillReferences(collectAlways: true);

    protected override void OnValidate() => FillReferences(collectAlways: false);

    protected override void OnEnable()
    {
        FillReferences(collectAlways: false);
        if (!_isAttached)
        {
            ListenToService(true);
            _isAttached = true;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            ListenToService(false);
            _isAttached = false;
        }
    }

    protected override void Start() => Refresh();

    /// <summary>Every state change redraws the stages; a completed stage also plays its completion.</summary>
    private void ListenToService(bool listen)
    {
        HouseConstructionService.ListenTo(HouseConstructionStateEvents.ConstructionUnlocked | HouseConstructionStateEvents.ActiveStageChanged
            | HouseConstructionStateEvents.StageProgressChanged | HouseConstructionStateEvents.RecipeLineProgressChanged
            | HouseConstructionStateEvents.HouseCompleted | HouseConstructionStateEvents.StateLoaded, HandleChanged, listen);
        HouseConstructionService.ListenTo(HouseConstructionStateEvents.StageCompleted, HandleStageCompleted, listen);
    }

    private void FillReferences(bool collectAlways)
    {
        _presentationRoot ??= gameObject;
        if (collectAlways || _autoCollectStageVisualsFromChildren)
        {
            _stageVisuals = [.. GetComponentsInChildren<HouseConstructionStageVisual>(true)];
        }
    }

    private void HandleChanged(HouseConstructionService service) => Refresh();

    /// <summary>The completed stage's effect first, then the refresh that shows its final model.</summary>
    private void HandleStageCompleted(HouseConstructionService service)
    {
        if (service.TryGetPendingRewardStage(out var stage) && stage is not null && !string.IsNullOrWhiteSpace(stage.StageId))
        {
            foreach (var visual in _stageVisuals)
            {
                if (visual is not null && Alive(visual) && string.Equals(visual.StageId, stage.StageId, StringComparison.Ordinal))
                {
                    visual.PlayCompletionFx();
                    break;
                }
            }
        }

        Refresh();
    }

    private void Warn(string message)
    {
        if (_isDebugEnabled)
        {
            Debug.LogWarning(LogPrefix + message, this);
        }
    }
}
