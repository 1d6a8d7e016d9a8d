/*
 * Keeps one stage's floating panel in step with the house service by working out its visibility
 * and content anew on each Refresh. Initialize stores the service and stage id and refreshes at
 * once; Start and the service's state events, filtered by HandleServiceChanged, run the same
 * Refresh later. Until Initialize has run, Refresh can only hide the panel. OnEnable and OnDisable
 * attach and detach the event handler as a pair, and LateUpdate separately handles turning towards
 * the camera found in Start.
 */
using System.Globalization;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The panel floating over the house plot for one stage: the stage's name, a bar of its progress and its recipe
/// lines. It shows only while its stage is the current one of an unlocked, unfinished house, and turns about the
/// vertical to face the camera.
/// </summary>
public sealed class HouseConstructionStageWorldView : Behaviour
{
    [SerializeField] private GameObject? _root;
    [SerializeField] private Text? _stageNameText;
    [SerializeField] private Image? _progressFillImage;
    [SerializeField] private HouseConstructionRecipeLinesListView? _linesListView;
    [SerializeField] private bool _billboardToCamera = true;
    [SerializeField] private bool _isDebugEnabled;
    /// <summary>
    /// Reused by each Refresh: FillForStage writes it, then the list view and the debug loop read
    /// it.
    /// </summary>
    private readonly List<HouseConstructionRecipeLineProgressViewData> _lineViewData = new();
    private HouseConstructionService? _service;
    private Transform? _cameraTransform;
    private string _stageId = string.Empty;
    /// <summary>
    /// Set by Initialize and not cleared again. It lets Start run Refresh before a stage was given,
    /// which simply hides the panel.
    /// </summary>
    private bool _isInitialized;
    private bool _isAttached;

    /// <summary>Wires the parts (the builder does this before the view wakes).</summary>
    public void Configure(GameObject? root, Text? stageName, Image? progressFill, HouseConstructionRecipeLinesListView? lines)
    {
        (_root, _stageNameText, _progressFillImage, _linesListView) = (root, stageName, progressFill, lines);
    }

    /// <summary>The object shown and hidden: the root, else the view's own object.</summary>
    public GameObject Root => _root is not null && Alive(_root) ? _root : gameObject;

    public Text? StageNameText => _stageNameText;

    public Image? ProgressFillImage => _progressFillImage;

    public HouseConstructionRecipeLinesListView? LinesListView => _linesListView;

    public bool BillboardToCamera
    {
        get => _billboardToCamera;
        set => _billboardToCamera = value;
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    public string StageId => _stageId;

    /// <summary>
    /// Reads the root's own active flag, so it can be true while an inactive parent keeps the panel
    /// off the screen.
    /// </summary>
    public bool IsVisible => Root.activeSelf;

    /// <summary>Keeps the service and the stage, then shows their state.</summary>
    public void Initialize(HouseConstructionService? service, string? stageId)
    {
        _service = service;
        // A null id becomes empty, which Refresh treats as having no stage and answers by hiding
        // the panel.
        _stageId = stageId ?? string.Empty;
        _isInitialized = true;
        DebugLog("Initialized for stage '" + _stageId + "'.");
        Refresh();
    }

    public void SetVisible(bool visible) => ConstructionWorldPanel.SetVisible(Root, visible);

    /// <summary>Shown and bound while its stage is current in an unlocked, unfinished house; hidden otherwise.</summary>
    public void Refresh()
    {
        if (!_isInitialized || _service is not { } service || !Alive(service) || string.IsNullOrWhiteSpace(_stageId))
        {
            DebugLog("Skipped: not initialised, no service or no stage.");
            SetVisible(false);
            return;
        }

        // The ids must match exactly, including case: a view for "Walls" stays hidden while the
        // current stage is "walls". A missing current stage hides it too.
        if (!service.IsUnlocked || service.IsHouseCompleted || service.CurrentStage is not { } stage
            || !string.Equals(stage.StageId, _stageId, StringComparison.Ordinal))
        {
            DebugLog($"Hidden: unlocked={service.IsUnlocked}, houseCompleted={service.IsHouseCompleted}, current='{service.CurrentStageId}'.");
            SetVisible(false);
            return;
        }

        SetVisible(true);
        var progress = service.GetStageProgressNormalized(_stageId);
        ConstructionWorldPanel.ShowHeader(_stageNameText, HouseConstructionUiTextFormatter.FormatStageName(stage), _progressFillImage, progress);

        HouseConstructionRecipeLineProgressViewData.FillForStage(service, stage, _lineViewData);
        _linesListView?.Bind(_lineViewData);
        // Tested here although DebugLog also receives the flag, because the message strings would
        // otherwise be built and the lines walked on each refresh. A progress of 0.66667 is logged
        // as 0.667.
        if (_isDebugEnabled)
        {
            DebugLog("Bound, progress " + progress.ToString("0.###", CultureInfo.InvariantCulture) + ".");
            foreach (var line in _lineViewData)
            {
                DebugLog($"Line '{line.RecipeLine?.LineId}': {line.CurrentAmount}/{line.RequiredAmount} (base {line.RecipeLine?.RequiredAmount}), "
                    + HouseConstructionUiTextFormatter.FormatRecipeLine(line.RecipeLine));
            }
        }
    }

    protected override void OnEnable()
    {
        // Without this flag a second enable would subscribe again, and one state change would
        // refresh the panel twice.
        if (_isAttached)
        {
            return;
        }

        HouseConstructionService.ListenToStateChanges(HandleServiceChanged, true);
        _isAttached = true;
    }

    protected override void OnDisable()
    {
        if (!_isAttached)
        {
            return;
        }

        HouseConstructionService.ListenToStateChanges(HandleServiceChanged, false);
        _isAttached = false;
    }

    protected override void Start()
    {
        // With no main camera this stays null; LateUpdate passes the field by reference, so the
        // helper can fill it in.
        _cameraTransform = Camera.main?.transform;
        Refresh();
    }

    protected override void LateUpdate() => ConstructionWorldPanel.FaceCameraWhileShown(transform, Root, _billboardToCamera, ref _cameraTransform);

    private void HandleServiceChanged(HouseConstructionService service)
    {
        // The subscription is static and not tied to one house, so changes of a service other than
        // the one given to Initialize are ignored here.
        if (ReferenceEquals(service, _service))
        {
            Refresh();
        }
    }

    private void DebugLog(string message) => ConstructionWorldPanel.DebugLog(this, nameof(HouseConstructionStageWorldView), _isDebugEnabled, message);
}
