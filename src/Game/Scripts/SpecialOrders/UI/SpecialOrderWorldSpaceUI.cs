/*
 * Keeps the panel at the order truck in step with the runtime service. Service events update the
 * lines, timer and status or hide the panel, while RefreshFromService rebuilds everything from the
 * current state at Start and on each state change. Start also caches the camera and moves the
 * panel to the truck's anchor. LateUpdate then turns the visible panel about the vertical axis
 * only.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The panel above the order truck with the active order's lines, its timer and a status line; it turns to face the camera.</summary>
public sealed class SpecialOrderWorldSpaceUI : Behaviour
{
    public const string StatusActiveKey = "SpecialOrder_WorldStatusActive";

    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderTruckInteractable? _truckInteractable;
    [SerializeField] private GameObject? _root;
    [SerializeField] private SpecialOrderLinesListView? _linesListView;
    [SerializeField] private SpecialOrderTimerView? _timerView;
    [SerializeField] private Text? _statusText;
    [SerializeField] private bool _billboardToCamera = true;
    private Transform? _cameraTransform;
    /// <summary>
    /// The service whose events are attached, kept so that OnDisable detaches from it even if
    /// Configure has since set another.
    /// </summary>
    private SpecialOrdersRuntimeService? _subscribed;

    public GameObject? Root => _root;
    public SpecialOrderLinesListView? LinesListView => _linesListView;
    public SpecialOrderTimerView? TimerView => _timerView;
    public Text? StatusText => _statusText;
    /// <summary>
    /// False without a root object, as there is then nothing to show.
    /// </summary>
    public bool IsVisible => _root is not null && _root.activeSelf;

    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderTruckInteractable? truck, GameObject? root,
        SpecialOrderLinesListView? lines, SpecialOrderTimerView? timer, Text? status)
    {
        (_runtimeService, _truckInteractable, _root, _linesListView, _timerView, _statusText) = (service, truck, root, lines, timer, status);
    }

    protected override void OnEnable()
    {
        // Without a service no events are attached, and one assigned later is picked up only at
        // the next enable.
        _subscribed = _runtimeService;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.OnOrderAccepted += HandleAccepted;
        _subscribed.OnOrderProgressChanged += HandleProgress;
        _subscribed.OnOrderTimerChanged += HandleTimer;
        _subscribed.OnOrderCompleted += HandleCompleted;
        _subscribed.OnOrderExpired += HandleHide;
        _subscribed.OnOrderExtended += HandleExtended;
        _subscribed.OnOrderFinished += HandleFinished;
        _subscribed.OnStateChanged += HandleStateChanged;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.OnOrderAccepted -= HandleAccepted;
        _subscribed.OnOrderProgressChanged -= HandleProgress;
        _subscribed.OnOrderTimerChanged -= HandleTimer;
        _subscribed.OnOrderCompleted -= HandleCompleted;
        _subscribed.OnOrderExpired -= HandleHide;
        _subscribed.OnOrderExtended -= HandleExtended;
        _subscribed.OnOrderFinished -= HandleFinished;
        _subscribed.OnStateChanged -= HandleStateChanged;
        _subscribed = null;
    }

    protected override void Start()
    {
        // Looked up once. If there is no main camera at this point, or the cached one is destroyed
        // later, the panel stops turning.
        _cameraTransform = Camera.main?.transform;
        AttachToAnchor();
        // Covers an order that was already running before this component started and whose
        // accepted event was therefore missed.
        RefreshFromService();
    }

    /// <summary>
    /// Fills the content but does not change visibility; null leaves the last content in place.
    /// </summary>
    public void Bind(SpecialOrderRuntimeData? order)
    {
        if (order is null)
        {
            return;
        }

        _linesListView?.Bind(order.Lines);
        _timerView?.Bind(order.RemainingTimeSeconds);
        if (_statusText is not null)
        {
            _statusText.text = Localization.Get(StatusActiveKey);
        }
    }

    /// <summary>
    /// Switches only _root. With _root as an object below this one, the event handlers stay
    /// attached while the panel is hidden, and a later event can show it again.
    /// </summary>
    public void SetVisible(bool visible) => _root?.SetActive(visible);

    public void RefreshFromService()
    {
        // Both the state and an order are required: an order held while its expiry decision is
        // pending must not show here.
        if (_runtimeService is not null && IsActiveState && _runtimeService.TryGetActiveOrder(out var order))
        {
            SetVisible(true);
            Bind(order);
        }
        else
        {
            SetVisible(false);
        }
    }

    protected override void LateUpdate()
    {
        if (!_billboardToCamera || _cameraTransform is null || !Alive(_cameraTransform) || _root is null || !_root.activeSelf)
        {
            return;
        }

        // Points from the camera to the panel, with the height removed so that the panel stays
        // upright. A camera at (0, 5, 0) and a panel at (3, 2, 4) give (3, 0, 4), normalised to
        // (0.6, 0, 0.8).
        var toPanel = transform.position - _cameraTransform.position;
        toPanel.Y = 0f;
        // With the camera within 0.01 units horizontally there is no usable direction, and
        // normalising a zero vector would give NaN; the last rotation is kept.
        if (toPanel.LengthSquared() <= 0.0001f)
        {
            return;
        }

        transform.rotation = QuaternionExtensions.LookRotation(Vector3.Normalize(toPanel), Vector3.UnitY);
    }

    /// <summary>
    /// A missing service compares as null and so counts as not active.
    /// </summary>
    private bool IsActiveState => _runtimeService?.CurrentState == SpecialOrdersRuntimeState.OrderActive;

    /// <summary>
    /// Without a truck or an anchor the panel stays where it was placed. Otherwise it takes the
    /// anchor's position exactly, and its rotation until LateUpdate turns it.
    /// </summary>
    private void AttachToAnchor()
    {
        var anchor = _truckInteractable?.WorldSpaceUiAnchor;
        if (anchor is null)
        {
            return;
        }

        transform.SetParent(anchor, false);
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Shows the order without testing the state, unlike the progress, timer and extension
    /// handlers; the event itself is taken as proof that the order runs.
    /// </summary>
    private void HandleAccepted(SpecialOrderRuntimeData order)
    {
        SetVisible(true);
        Bind(order);
    }

    private void HandleProgress(SpecialOrderRuntimeData order)
    {
        if (IsActiveState)
        {
            Bind(order);
        }
    }

    /// <summary>
    /// Updates the timer text alone, so the lines are not rebuilt for each time change.
    /// </summary>
    private void HandleTimer(SpecialOrderRuntimeData order, int remainingSeconds)
    {
        if (IsActiveState)
        {
            _timerView?.Bind(remainingSeconds);
        }
    }

    private void HandleCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData preview) => SetVisible(false);

    private void HandleHide(SpecialOrderRuntimeData order) => SetVisible(false);

    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful) => SetVisible(false);

    // A load can put a restored order into another state without the expiry or completion events.
    private void HandleStateChanged(SpecialOrdersRuntimeState from, SpecialOrdersRuntimeState to) => RefreshFromService();

    /// <summary>
    /// Expiry has hidden the panel, so an extended order has to be shown again as well as bound.
    /// </summary>
    private void HandleExtended(SpecialOrderRuntimeData order)
    {
        if (IsActiveState)
        {
            SetVisible(true);
            Bind(order);
        }
        else
        {
            SetVisible(false);
        }
    }
}
