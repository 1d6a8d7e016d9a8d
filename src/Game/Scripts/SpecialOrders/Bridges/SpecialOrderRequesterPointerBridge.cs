/*
 * Keeps the HUD pointer for the requester in step with the special-orders service. Service events
 * either show or clear the pointer directly or go through Refresh, which decides from the current
 * state; the requests leave through SpecialOrderPointerEvents. Configure only stores references,
 * so it has to run before the component is enabled for the events of that service to arrive.
 */
using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>Points at the requester while one waits for the player.</summary>
public sealed class SpecialOrderRequesterPointerBridge : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderTruckInteractable? _truckInteractable;
    /// <summary>
    /// The service whose events are held; OnDisable uses it rather than _runtimeService, which
    /// Configure may have replaced.
    /// </summary>
    private SpecialOrdersRuntimeService? _subscribed;

    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderTruckInteractable? truck) =>
        (_runtimeService, _truckInteractable) = (service, truck);

    protected override void OnEnable()
    {
        _subscribed = _runtimeService;
        if (_subscribed is not null)
        {
            _subscribed.OnRequesterBecameAvailable += Show;
            _subscribed.OnRequesterBecameUnavailable += Clear;
            _subscribed.OnOrderAccepted += HandleAccepted;
            _subscribed.OnOrderFinished += HandleFinished;
            _subscribed.OnActiveOrderCleared += Refresh;
            _subscribed.OnStateChanged += HandleStateChanged;
        }

        // A requester may already be waiting when this is enabled, and its event would then have
        // been missed, so the state is read once here.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnRequesterBecameAvailable -= Show;
            _subscribed.OnRequesterBecameUnavailable -= Clear;
            _subscribed.OnOrderAccepted -= HandleAccepted;
            _subscribed.OnOrderFinished -= HandleFinished;
            _subscribed.OnActiveOrderCleared -= Refresh;
            _subscribed.OnStateChanged -= HandleStateChanged;
            _subscribed = null;
        }

        // Runs even without a service, so a disabled bridge does not leave its pointer showing.
        Clear();
    }

    /// <summary>
    /// Shows the pointer only when service and truck are both set and the state is
    /// RequesterAvailable; anything else clears it, so it can be called repeatedly.
    /// </summary>
    public void Refresh()
    {
        if (_runtimeService is not null && _truckInteractable is not null
            && _runtimeService.CurrentState == SpecialOrdersRuntimeState.RequesterAvailable)
        {
            Show();
        }
        else
        {
            Clear();
        }
    }

    private void Show()
    {
        // The availability event calls this directly, without the checks in Refresh, so the truck
        // has to be tested here too.
        if (_truckInteractable is not null)
        {
            SpecialOrderPointerEvents.Show(PointerTypes.SpecialOrderRequester, _truckInteractable.PointerTarget);
        }
    }

    private static void Clear() => SpecialOrderPointerEvents.Clear(PointerTypes.SpecialOrderRequester);

    private void HandleAccepted(SpecialOrderRuntimeData order) => Clear();

    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful) => Clear();

    // A load that restores a running order leaves the waiting state without any requester event.
    private void HandleStateChanged(SpecialOrdersRuntimeState from, SpecialOrdersRuntimeState to)
    {
        // Only leaving RequesterAvailable matters: RequesterAvailable to OrderActive clears the
        // pointer, while a change between two other states does nothing. Entering the state is
        // left to the availability event and Refresh.
        if (from == SpecialOrdersRuntimeState.RequesterAvailable && to != SpecialOrdersRuntimeState.RequesterAvailable)
        {
            Clear();
        }
    }
}
