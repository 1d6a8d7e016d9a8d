using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The panel over the bridge: its title, a bar of the share delivered and the recipe lines. It shows while the
/// bridge is being built, hides once it is complete, and turns about the vertical to face the camera.
/// </summary>
public sealed class BridgeConstructionWorldView : Behaviour
{
    [SerializeField] private GameObject? _root;
    [SerializeField] private Text? _bridgeNameText;
    [SerializeField] private Image? _progressFillImage;
    [SerializeField] private BridgeConstructionRecipeLinesListView? _linesListView;
    [SerializeField] private bool _billboardToCamera = true;
    [SerializeField] private bool _isDebugEnabled;
    private readonly List<BridgeConstructionRecipeLineProgressViewData> _lineViewData = new();
    private BridgeConstructionService? _service;
    private Transform? _cameraTransform;
    private bool _isInitialized;
    private bool _isAttached;

    /// <summary>Wires the parts (the builder does this before the view wakes).</summary>
    public void Configure(GameObject? root, Text? bridgeName, Image? progressFill, BridgeConstructionRecipeLinesListView? lines)
    {
        (_root, _bridgeNameText, _progressFillImage, _linesListView) = (root, bridgeName, progressFill, lines);
    }

    /// <summary>The object shown and hidden: the root, else the view's own object.</summary>
    public GameObject Root => _root is not null && Alive(_root) ? _root : gameObject;

    public Text? BridgeNameText => _bridgeNameText;

    public Image? ProgressFillImage => _progressFillImage;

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

    public bool IsVisible => Root.activeSelf;

    /// <summary>
    /// The rows the panel uses: the assigned list when it lies under the same top-level object as the panel, else
    /// the first list below the panel (inactive ones included).
    /// </summary>
    public BridgeConstructionRecipeLinesListView? LinesListView =>
        _linesListView is not null && Alive(_linesListView) && ReferenceEquals(_linesListView.transform.root, transform.root)
            ? _linesListView
            : GetComponentInChildren<BridgeConstructionRecipeLinesListView>(true);

    /// <summary>Keeps the service and shows its state.</summary>
    public void Initialize(BridgeConstructionService? service)
    {
        _service = service;
        _isInitialized = true;
        Refresh();
    }

    public void SetVisible(bool visible)
    {
        if (ConstructionWorldPanel.SetVisible(Root, visible))
        {
            DebugLog(visible ? "Shown." : "Hidden.");
        }
    }

    /// <summary>Hidden without a service or configuration and once the bridge is complete; else the title, the bar and the lines.</summary>
    public void Refresh()
    {
        if (!_isInitialized || _service is not { } service || !Alive(service) || service.Config is not { } config || service.IsCompleted)
        {
            SetVisible(false);
            return;
        }

        SetVisible(true);
        ConstructionWorldPanel.ShowHeader(_bridgeNameText, BridgeConstructionUiTextFormatter.FormatBridgeName(config), _progressFillImage,
            service.ProgressNormalized);

        BridgeConstructionRecipeLineProgressViewData.Build(service, _lineViewData);
        LinesListView?.Bind(_lineViewData);
    }

    protected override void OnEnable()
    {
        if (!_isAttached)
        {
            BridgeConstructionService.OnStateLoaded += HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged += HandleServiceChanged;
            BridgeConstructionService.OnRecipeLineProgressChanged += HandleLineChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleServiceChanged;
            _isAttached = true;
        }
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            BridgeConstructionService.OnStateLoaded -= HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged -= HandleServiceChanged;
            BridgeConstructionService.OnRecipeLineProgressChanged -= HandleLineChanged;
            BridgeConstructionService.OnBridgeCompleted -= HandleServiceChanged;
            _isAttached = false;
        }
    }

    protected override void Start()
    {
        _cameraTransform = Camera.main?.transform;
        Refresh();
    }

    /// <summary>Turns about the vertical only, its forward pointing horizontally away from the camera.</summary>
    protected override void LateUpdate() => ConstructionWorldPanel.FaceCameraWhileShown(transform, Root, _billboardToCamera, ref _cameraTransform);

    private void HandleServiceChanged(BridgeConstructionService service)
    {
        if (ReferenceEquals(service, _service))
        {
            Refresh();
        }
    }

    private void HandleLineChanged(BridgeConstructionService service, string lineId) => HandleServiceChanged(service);

    private void DebugLog(string message) => ConstructionWorldPanel.DebugLog(this, nameof(BridgeConstructionWorldView), _isDebugEnabled, message);
}
