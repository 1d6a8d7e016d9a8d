using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The order truck as an interactable: while a requester waits, looking at the truck offers to accept an order.
/// It also shows or hides the truck, switches its interactivity and its receiver zone by the order's progress, and
/// gives the other order components the anchors they point at.
/// </summary>
public sealed class SpecialOrderTruckInteractable : Interactable
{
    public const string CursorTextKey = "Cursor_AcceptSpecialOrder";

    /// <summary>The truck's four looks.</summary>
    public enum VisualState
    {
        Hidden,
        RequesterAvailable,
        OrderActive,
        /// <summary>
        /// The truck is visible but takes neither an interaction nor items, while an expired or
        /// completed order waits for the player's decision or claim.
        /// </summary>
        OrderPaused,
    }

    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private GameObject? _visualRoot;
    [SerializeField] private SpecialOrderTruckReceiverZone? _receiverZone;
    [SerializeField] private Transform? _worldSpaceUiAnchor;
    [SerializeField] private Transform? _pointerAnchor;
    [SerializeField] private Transform? _dropoffPointerTarget;
    /// <summary>
    /// These objects show exactly when the truck does not: SetVisible gives them the opposite
    /// active state. Empty entries are skipped.
    /// </summary>
    [SerializeField] private GameObject?[] _objectsToHideWhileTruckVisible = [];
    [SerializeField] private bool _enableDebugLogs;
    /// <summary>
    /// The service that holds this truck's handlers, or null while there is none. It is kept apart
    /// from _runtimeService because that one can be reassigned while the handlers are attached; a
    /// newly assigned service is subscribed to at the next activation.
    /// </summary>
    [NonSerialized] private SpecialOrdersRuntimeService? _subscribed;
    [NonSerialized] private VisualState _visualState = VisualState.Hidden;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }

    public GameObject? VisualRoot { get => _visualRoot; set => _visualRoot = value; }

    public SpecialOrderTruckReceiverZone? ReceiverZone { get => _receiverZone; set => _receiverZone = value; }

    public Transform? WorldSpaceUiAnchorTransform { get => _worldSpaceUiAnchor; set => _worldSpaceUiAnchor = value; }

    public Transform? PointerAnchor { get => _pointerAnchor; set => _pointerAnchor = value; }

    public Transform? DropoffPointerTargetTransform { get => _dropoffPointerTarget; set => _dropoffPointerTarget = value; }

    /// <summary>
    /// A null array is stored as an empty one, because SetVisible loops over the field without a
    /// null check.
    /// </summary>
    public GameObject?[] ObjectsToHideWhileTruckVisible { get => _objectsToHideWhileTruckVisible; set => _objectsToHideWhileTruckVisible = value ?? []; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The look applied last (hidden, requester waiting, order running or paused).</summary>
    public VisualState CurrentVisualState => _visualState;

    /// <summary>Where the world-space order panel attaches; may be empty.</summary>
    public Transform? WorldSpaceUiAnchor => _worldSpaceUiAnchor;

    /// <summary>Where the HUD pointer to the requester points.</summary>
    public Transform? PointerTarget => Present(_pointerAnchor) ?? _worldSpaceUiAnchor;

    /// <summary>Where the HUD pointer to the drop-off points.</summary>
    public Transform? DropoffPointerTarget =>
        Present(_dropoffPointerTarget) ?? (_receiverZone is not null && Alive(_receiverZone) ? _receiverZone.transform : PointerTarget);

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    /// <summary>
    /// Fills only references that are still empty, so those assigned by hand stay as they are.
    /// </summary>
    private void FillReferences()
    {
        if (InteractionCollider is null)
        {
            // Configure takes three values together, so the present Type and OutlineComponent are
            // passed back in and only the collider is new.
            Configure(Type, GetComponent<Collider>(), OutlineComponent);
        }

        // The argument true extends the search to inactive children, so a zone on a switched-off
        // object is found too.
        _receiverZone ??= GetComponentInChildren<SpecialOrderTruckReceiverZone>(true);
    }

    // ---- the interactable ----

    public override bool AllowInteractionWithStackedCarryables => true;

    public override string GetCursorText() => Localization.Get(CursorTextKey);

    /// <summary>
    /// An interaction is offered in the RequesterAvailable state alone. In other states, or with a
    /// missing or destroyed service, the type is Empty and the result false.
    /// </summary>
    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        if (_runtimeService is not null && Alive(_runtimeService) && _runtimeService.CurrentState == SpecialOrdersRuntimeState.RequesterAvailable)
        {
            interactionType = InteractionTypes.AcceptSpecialOrder;
            return true;
        }

        interactionType = InteractionTypes.Empty;
        return false;
    }

    /// <summary>
    /// Returns true only when the service accepted the order. A refusal leaves the look unchanged
    /// and is written to the debug log when logging is on.
    /// </summary>
    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.AcceptSpecialOrder || _runtimeService is null || !Alive(_runtimeService))
        {
            return false;
        }

        if (_runtimeService.TryAcceptOrder(out var result))
        {
            return true;
        }

        DebugLog("TryAcceptOrder failed. Reason='" + result.FailureReason + "'.");
        return false;
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        // Without a living service nothing is subscribed and _subscribed stays null, so
        // HandleDeactivated has nothing to undo.
        if (_runtimeService is not null && Alive(_runtimeService))
        {
            _subscribed = _runtimeService;
            _runtimeService.OnRequesterBecameAvailable += SetRequesterAvailableState;
            _runtimeService.OnRequesterBecameUnavailable += SetHiddenState;
            _runtimeService.OnOrderAccepted += OnOrderAccepted;
            _runtimeService.OnOrderFinished += OnOrderFinished;
            _runtimeService.OnOrderExpired += OnOrderExpired;
            _runtimeService.OnOrderExtended += OnOrderExtended;
            _runtimeService.OnOrderCompleted += OnOrderCompleted;
        }
    }

    protected override void HandleDeactivated()
    {
        // The handlers come off the object they were added to, not off _runtimeService, which may
        // be another one by now. There is no Alive test, so they are also removed from a service
        // that was destroyed in the meantime.
        if (_subscribed is not null)
        {
            _subscribed.OnRequesterBecameAvailable -= SetRequesterAvailableState;
            _subscribed.OnRequesterBecameUnavailable -= SetHiddenState;
            _subscribed.OnOrderAccepted -= OnOrderAccepted;
            _subscribed.OnOrderFinished -= OnOrderFinished;
            _subscribed.OnOrderExpired -= OnOrderExpired;
            _subscribed.OnOrderExtended -= OnOrderExtended;
            _subscribed.OnOrderCompleted -= OnOrderCompleted;
            _subscribed = null;
        }

        base.HandleDeactivated();
    }

    /// <summary>The first active frame takes the look from the service: restoring an order from a save raises no event.</summary>
    protected override void Start() => RefreshVisualStateFromRuntime();

    private void OnOrderAccepted(SpecialOrderRuntimeData order) => SetOrderActiveState();

    /// <summary>
    /// The truck leaves whether the order succeeded or not, so wasSuccessful plays no part.
    /// </summary>
    private void OnOrderFinished(SpecialOrderRuntimeData order, bool wasSuccessful) => SetHiddenState();

    /// <summary>
    /// Expiry does not send the truck away: an extension switches it back to the active look, and a
    /// finish hides it.
    /// </summary>
    private void OnOrderExpired(SpecialOrderRuntimeData order) => SetOrderPausedState();

    private void OnOrderExtended(SpecialOrderRuntimeData order) => SetOrderActiveState();

    private void OnOrderCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData preview) => SetOrderPausedState();

    /// <summary>The look for the service's current state.</summary>
    public void RefreshVisualStateFromRuntime()
    {
        // A missing or destroyed service counts as Unavailable, which falls to the default branch
        // and hides the truck.
        var state = _runtimeService is not null && Alive(_runtimeService) ? _runtimeService.CurrentState : SpecialOrdersRuntimeState.Unavailable;
        switch (state)
        {
            case SpecialOrdersRuntimeState.OrderCompletedPendingReward or SpecialOrdersRuntimeState.OrderExpiredPendingDecision:
                SetOrderPausedState();
                break;
            case SpecialOrdersRuntimeState.OrderActive:
                SetOrderActiveState();
                break;
            case SpecialOrdersRuntimeState.RequesterAvailable:
                SetRequesterAvailableState();
                break;
            default:
                SetHiddenState();
                break;
        }
    }

    // ---- the four looks ----

    public void SetHiddenState()
    {
        SetInteractionEnabled(false);
        SetReceiverEnabled(false);
        SetVisible(false);
        _visualState = VisualState.Hidden;
    }

    public void SetRequesterAvailableState()
    {
        SetVisible(true);
        SetInteractionEnabled(true);
        SetReceiverEnabled(false);
        _visualState = VisualState.RequesterAvailable;
    }

    public void SetOrderActiveState()
    {
        // Of the four looks this is the only one that enables the receiver zone. Interaction is
        // off here, so a running order cannot be accepted a second time at the truck.
        SetVisible(true);
        SetInteractionEnabled(false);
        SetReceiverEnabled(true);
        _visualState = VisualState.OrderActive;
    }

    public void SetOrderPausedState()
    {
        SetVisible(true);
        SetInteractionEnabled(false);
        SetReceiverEnabled(false);
        _visualState = VisualState.OrderPaused;
    }

    private void SetVisible(bool visible)
    {
        if (_visualRoot is not null && Alive(_visualRoot))
        {
            _visualRoot.SetActive(visible);
        }

        foreach (var replacement in _objectsToHideWhileTruckVisible)
        {
            // SetActive is called only on a real change. With visible true, an active object gives
            // true != false and is switched off; an inactive one gives false != false and is left
            // alone.
            if (replacement is not null && Alive(replacement) && replacement.activeSelf != !visible)
            {
                replacement.SetActive(!visible);
            }
        }

        // The items delivered to earlier orders lie in the bed, outside the body: they go and come with the truck.
        if (_receiverZone is not null && Alive(_receiverZone) && _receiverZone.TruckContainer is { } bed && Alive(bed))
        {
            bed.SetItemsShown(visible);
        }

        // The outline is dropped when showing as well as when hiding, so no highlight from the
        // previous look stays on.
        DisableOutline();
    }

    /// <summary>
    /// Sets both the interactable's active flag and its collider, because the truck can stay
    /// visible while it must not be interacted with. Without a living collider only the flag
    /// changes.
    /// </summary>
    private void SetInteractionEnabled(bool enabled)
    {
        SetActiveFlag(enabled);
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = enabled;
        }

        if (!enabled)
        {
            DisableOutline();
        }
    }

    private void SetReceiverEnabled(bool enabled)
    {
        if (_receiverZone is not null && Alive(_receiverZone))
        {
            // Switching the zone off runs its OnDisable, which unsubscribes it and clears its
            // candidates, so rest times gathered so far are lost.
            _receiverZone.enabled = enabled;
        }
    }

    /// <summary>
    /// Turns a destroyed Transform into null so that the ?? fallbacks in PointerTarget and
    /// DropoffPointerTarget work; ?? alone tests the reference and would hand out the destroyed
    /// object.
    /// </summary>
    private static Transform? Present(Transform? t) => t is not null && Alive(t) ? t : null;

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            SpecialOrdersDebug.Log(message, this);
        }
    }
}
