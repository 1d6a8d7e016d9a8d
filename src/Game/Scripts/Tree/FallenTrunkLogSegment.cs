using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// One log of a lying trunk, on the same object as the log's carryable item. While it is attached the log is part of
/// the trunk: its carryable is off and it lies on the trunk's layer. Once released it is an ordinary carryable item on
/// the carryable layer that the player takes and receivers may accept. A log restored as already gone is hidden in the
/// tree, since the carried-item save brings its item back on its own.
/// </summary>
public class FallenTrunkLogSegment : Behaviour
{
    [SerializeField] private string? _logId;
    [SerializeField] private Carryable? _carryable;
    [SerializeField] private GameObject?[]? _visualObjects;
    [SerializeField] private Collider?[]? _attachedStateColliders;
    [SerializeField] private GameObject? _leftBrokenCapObject;
    [SerializeField] private GameObject? _rightBrokenCapObject;
    [SerializeField] private bool _keepLeftBrokenCapAlwaysVisible;
    [SerializeField] private bool _keepRightBrokenCapAlwaysVisible;
    [SerializeField] private LayerMask _carryableLayer;
    [SerializeField] private LayerMask _defaultLayer;
    [SerializeField] private FallenTrunkLogState _state;
    [SerializeField] private bool _hasBeenTransferredAtLeastOnce;
    [SerializeField] private bool _isHiddenAsTransferredInTree;

    [NonSerialized] private bool _wasBeingPickedUp;
    [NonSerialized] private bool _isApplyingHiddenState;

    /// <summary>A log changed between attached and released.</summary>
    public static event Action<FallenTrunkLogSegment, FallenTrunkLogState>? OnAnyStateChanged;

    static FallenTrunkLogSegment() => EngineReset.Register(static () => OnAnyStateChanged = null);

    public string LogId => _logId ?? string.Empty;
    public Carryable? Carryable => _carryable;
    public FallenTrunkLogState State => _state;
    public bool IsAttached => _state == FallenTrunkLogState.Attached;

    /// <summary>True once the log has been released from its trunk.</summary>
    public bool IsTransferred => _state == FallenTrunkLogState.Transferred;

    public bool HasBeenTransferredAtLeastOnce => _hasBeenTransferredAtLeastOnce;
    public bool IsHiddenAsTransferredInTree => _isHiddenAsTransferredInTree;
    public GameObject? LeftBrokenCapObject => _leftBrokenCapObject;
    public GameObject? RightBrokenCapObject => _rightBrokenCapObject;
    public IReadOnlyList<Collider?> AttachedStateColliders => _attachedStateColliders ?? [];

    /// <summary>The pieces of a log built in code; what is left out keeps the log's defaults.</summary>
    public sealed class Parts
    {
        public string? LogId { get; init; }
        public Carryable? Carryable { get; init; }
        public GameObject?[]? VisualObjects { get; init; }
        public Collider?[]? AttachedStateColliders { get; init; }
        public GameObject? LeftBrokenCap { get; init; }
        public GameObject? RightBrokenCap { get; init; }
        public bool KeepLeftBrokenCapAlwaysVisible { get; init; }
        public bool KeepRightBrokenCapAlwaysVisible { get; init; }
        public LayerMask CarryableLayer { get; init; }
        public LayerMask DefaultLayer { get; init; }
    }

    /// <summary>Wires a log built in code, then applies its state as a newly created log does.</summary>
    public void Setup(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _logId = parts.LogId ?? _logId;
        _carryable = parts.Carryable ?? _carryable;
        _visualObjects = parts.VisualObjects ?? _visualObjects;
        _attachedStateColliders = parts.AttachedStateColliders ?? _attachedStateColliders;
        _leftBrokenCapObject = parts.LeftBrokenCap ?? _leftBrokenCapObject;
        _rightBrokenCapObject = parts.RightBrokenCap ?? _rightBrokenCapObject;
        _keepLeftBrokenCapAlwaysVisible = parts.KeepLeftBrokenCapAlwaysVisible;
        _keepRightBrokenCapAlwaysVisible = parts.KeepRightBrokenCapAlwaysVisible;
        _carryableLayer = parts.CarryableLayer;
        _defaultLayer = parts.DefaultLayer;
        FillDefaults();
        ApplyCreatedState();
    }

    protected override void Reset() => FillDefaults();

    protected override void OnValidate() => FillDefaults();

    protected override void Awake()
    {
        FillDefaults();
        ApplyCreatedState();
    }

    protected override void OnEnable()
    {
        if (_isHiddenAsTransferredInTree && !_isApplyingHiddenState)
        {
            HideAsTransferredInTree();
        }
    }

    protected override void Update()
    {
        if (!IsTransferred || _carryable is null || !Alive(_carryable))
        {
            _wasBeingPickedUp = false;
            return;
        }

        var picked = _carryable.IsBeingPickedUp;
        if (picked && !_wasBeingPickedUp)
        {
            DisableChildCollidersForPickup();
        }

        _wasBeingPickedUp = picked;
    }

    /// <summary>
    /// The layer index a layer mask names: how many times its value can be halved while it is at least 2 (the index of
    /// its highest selected layer); 0 for values below 2.
    /// </summary>
    public static int LayerMaskToLayerIndex(int mask)
    {
        var layer = 0;
        for (var value = mask; value >= 2; value /= 2)
        {
            layer++;
        }

        return layer;
    }

    /// <summary>Back in the trunk: object active, carryable physics off, state attached.</summary>
    public void SetAttachedState()
    {
        _isHiddenAsTransferredInTree = false;
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }

        if (_carryable is not null && Alive(_carryable))
        {
            _carryable.DisableWorldPhysics();
        }

        SetState(FallenTrunkLogState.Attached);
    }

    /// <summary>The log's group has shrunk to the log alone: it leaves the tree as a carryable item.</summary>
    public void ReleaseFromTree()
    {
        _hasBeenTransferredAtLeastOnce = true;
        SetState(FallenTrunkLogState.Transferred);
    }

    /// <summary>The log has left the tree by other means (a developer command, a restore).</summary>
    public void SetTransferredState()
    {
        _hasBeenTransferredAtLeastOnce = true;
        SetState(FallenTrunkLogState.Transferred);
    }

    /// <summary>
    /// Starts the settling of a released log under world physics (the carryable rests again when it lies still).
    /// </summary>
    public void BeginSettling()
    {
        if (_carryable is not null && Alive(_carryable))
        {
            _carryable.ActivateWorldPhysicsForSettling();
        }
    }

    /// <summary>A log restored as already gone: hidden and inactive in the tree, its carryable off.</summary>
    public void HideAsTransferredInTree()
    {
        _hasBeenTransferredAtLeastOnce = true;
        _isHiddenAsTransferredInTree = true;
        _isApplyingHiddenState = true;
        try
        {
            SetVisualsActive(false);
            SetAttachedCollidersEnabled(false);
            SetCarryableEnabled(false);
            MoveToLayer(_defaultLayer);
            if (gameObject.activeSelf)
            {
                gameObject.SetActive(false);
            }
        }
        finally
        {
            _isApplyingHiddenState = false;
        }
    }

    /// <summary>Forgets that the log ever left the tree.</summary>
    public void ResetTransferPersistence()
    {
        _hasBeenTransferredAtLeastOnce = false;
        _isHiddenAsTransferredInTree = false;
    }

    /// <summary>A carryable is set and the log is still in the tree.</summary>
    public bool CanBecomeCarryable() => _carryable is not null && Alive(_carryable) && _state != FallenTrunkLogState.Transferred;

    /// <summary>An attached log offers its colliders only while the trunk lies still.</summary>
    public void SetFallingState(TreeFallState state)
    {
        if (_state == FallenTrunkLogState.Transferred)
        {
            return;
        }

        SetAttachedCollidersEnabled(state == TreeFallState.Fallen);
    }

    /// <summary>Stores and applies a new state, announcing the change; the same state does nothing.</summary>
    public void SetState(FallenTrunkLogState state)
    {
        if (state == _state)
        {
            return;
        }

        _state = state;
        ApplyState();
        OnAnyStateChanged?.Invoke(this, state);
    }

    public void ShowLeftBrokenCap() => SetObjectActive(_leftBrokenCapObject, true);

    public void ShowRightBrokenCap() => SetObjectActive(_rightBrokenCapObject, true);

    public void HideLeftBrokenCap() => SetObjectActive(_leftBrokenCapObject, _keepLeftBrokenCapAlwaysVisible);

    public void HideRightBrokenCap() => SetObjectActive(_rightBrokenCapObject, _keepRightBrokenCapAlwaysVisible);

    public void HideAllBrokenCaps()
    {
        HideLeftBrokenCap();
        HideRightBrokenCap();
    }

    private void ApplyCreatedState()
    {
        ApplyState();
        if (_keepLeftBrokenCapAlwaysVisible)
        {
            ShowLeftBrokenCap();
        }

        if (_keepRightBrokenCapAlwaysVisible)
        {
            ShowRightBrokenCap();
        }
    }

    private void ApplyState()
    {
        if (_state == FallenTrunkLogState.Attached)
        {
            if (!gameObject.activeSelf)
            {
                gameObject.SetActive(true);
            }

            SetVisualsActive(true);
            SetAttachedCollidersEnabled(true);
            SetCarryableEnabled(false);
            MoveToLayer(_defaultLayer);
            HideAllBrokenCaps();
            return;
        }

        if (_isHiddenAsTransferredInTree)
        {
            HideAsTransferredInTree();
            return;
        }

        SetVisualsActive(true);
        SetAttachedCollidersEnabled(true);
        SetCarryableEnabled(true);
        MoveToLayer(_carryableLayer);
    }

    /// <summary>On the way to the shoulder only the log's own colliders stay; those of its children (split halves, caps) go off.</summary>
    private void DisableChildCollidersForPickup()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            if (c is not null && Alive(c) && !ReferenceEquals(c.gameObject, gameObject) && !c.isTrigger)
            {
                c.enabled = false;
            }
        }
    }

    private void SetVisualsActive(bool active)
    {
        foreach (var visual in _visualObjects ?? [])
        {
            if (visual is null || !Alive(visual))
            {
                continue;
            }

            if (ReferenceEquals(visual, gameObject))
            {
                // The log's own object: its renderers, so that activating or hiding never fights the object's own state.
                foreach (var r in GetComponents<Renderer>())
                {
                    r.enabled = active;
                }
            }
            else
            {
                visual.SetActive(active);
            }
        }
    }

    private void SetAttachedCollidersEnabled(bool on)
    {
        foreach (var c in _attachedStateColliders ?? [])
        {
            if (c is not null && Alive(c))
            {
                c.enabled = on;
            }
        }
    }

    private void SetCarryableEnabled(bool on)
    {
        if (_carryable is not null && Alive(_carryable))
        {
            _carryable.enabled = on;
        }
    }

    private void MoveToLayer(LayerMask mask) => gameObject.layer = LayerMaskToLayerIndex(mask.value);

    private static void SetObjectActive(GameObject? go, bool active)
    {
        if (go is not null && Alive(go))
        {
            go.SetActive(active);
        }
    }

    private void FillDefaults()
    {
        if (string.IsNullOrWhiteSpace(_logId))
        {
            _logId = UniqueId.NewCompact();
        }

        _carryable ??= GetComponent<Carryable>();
        if (_visualObjects is null || _visualObjects.Length == 0)
        {
            _visualObjects = [gameObject];
        }

        if (_attachedStateColliders is null || _attachedStateColliders.Length == 0)
        {
            _attachedStateColliders = GetComponents<Collider>();
        }
    }
}
