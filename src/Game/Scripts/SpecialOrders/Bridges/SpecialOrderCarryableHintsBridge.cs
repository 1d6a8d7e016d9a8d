/*
 * Reacts to two sources of events, changes to the carried items and changes to the special order,
 * and turns both into one decision about the drop-off pointer and the thought. Shoulder updates
 * are cached and passed to Evaluate, while accepted and progress events run Evaluate again on the
 * cached items. Completion, expiry, finish and clearing of the order remove the pointer directly.
 * The runtime service must be set before the component is enabled, because order events are
 * subscribed only then.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// While an order runs and the player carries an item it needs: points at the drop-off and now and then thinks that
/// the order needs it.
/// </summary>
public sealed class SpecialOrderCarryableHintsBridge : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderTruckInteractable? _truckInteractable;
    [SerializeField] private float _pickupThoughtCooldownSeconds = 4f;
    /// <summary>
    /// The lowest float makes the elapsed time huge, so the first matching item can raise a thought
    /// without waiting for the cooldown.
    /// </summary>
    private float _lastPickupThoughtTime = float.MinValue;
    private readonly List<Carryable> _currentShoulderItems = new(2);
    /// <summary>
    /// The service whose events were attached, kept apart from _runtimeService so that OnDisable
    /// detaches from the same object even if Configure has replaced the field meanwhile.
    /// </summary>
    private SpecialOrdersRuntimeService? _subscribed;

    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderTruckInteractable? truck) =>
        (_runtimeService, _truckInteractable) = (service, truck);

    public IReadOnlyList<Carryable> CurrentShoulderItems => _currentShoulderItems;

    protected override void OnEnable()
    {
        ShoulderStack.OnUpdateItems += HandleShoulderItems;
        _subscribed = _runtimeService;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.OnOrderAccepted += Reevaluate;
        _subscribed.OnOrderProgressChanged += Reevaluate;
        _subscribed.OnOrderCompleted += HandleCompleted;
        _subscribed.OnOrderExpired += HandleStopped;
        _subscribed.OnOrderFinished += HandleFinished;
        _subscribed.OnActiveOrderCleared += ClearPointer;
    }

    protected override void OnDisable()
    {
        ShoulderStack.OnUpdateItems -= HandleShoulderItems;
        if (_subscribed is not null)
        {
            _subscribed.OnOrderAccepted -= Reevaluate;
            _subscribed.OnOrderProgressChanged -= Reevaluate;
            _subscribed.OnOrderCompleted -= HandleCompleted;
            _subscribed.OnOrderExpired -= HandleStopped;
            _subscribed.OnOrderFinished -= HandleFinished;
            _subscribed.OnActiveOrderCleared -= ClearPointer;
            _subscribed = null;
        }

        ClearPointer();
    }

    /// <summary>
    /// Keeps its own filtered copy of the items, since order events carry no item list and
    /// Reevaluate needs the last known one.
    /// </summary>
    public void HandleShoulderItems(List<Carryable>? items)
    {
        _currentShoulderItems.Clear();
        if (items is not null)
        {
            foreach (var item in items)
            {
                if (item is not null && Alive(item))
                {
                    _currentShoulderItems.Add(item);
                }
            }
        }

        Evaluate(items);
    }

    private void Evaluate(IReadOnlyList<Carryable?>? items)
    {
        // With the default 4 seconds, a thought at time 10 blocks another at 13 and allows one at
        // 14.
        var thoughtAllowed = Time.time - _lastPickupThoughtTime >= _pickupThoughtCooldownSeconds;
        var anyMatch = false;
        if (_runtimeService is not null && items is { Count: > 0 } && _runtimeService.CurrentState == SpecialOrdersRuntimeState.OrderActive)
        {
            foreach (var item in items)
            {
                if (item is null || !Alive(item) || item.Config is null
                    || !_runtimeService.TryValidateCarryableRequirementForActiveOrder(item, out _, out _))
                {
                    continue;
                }

                anyMatch = true;
                if (thoughtAllowed)
                {
                    _lastPickupThoughtTime = Time.time;
                    GlobalEventsManager.Thought(ThoughtTypes.OnSpecialOrderCarryableNeeded);
                    // The flag was computed before the loop, so it is dropped here to limit one
                    // pass to one thought when two carried items match.
                    thoughtAllowed = false;
                }
            }
        }

        // No items, no active order or no match removes the pointer; a match without a pointer
        // target leaves it as it was.
        if (!anyMatch)
        {
            ClearPointer();
        }
        else if (_truckInteractable?.DropoffPointerTarget is { } target)
        {
            SpecialOrderPointerEvents.Show(PointerTypes.SpecialOrderDropoff, target);
        }
    }

    private void Reevaluate(SpecialOrderRuntimeData order)
    {
        var stack = PlayerManager.Instance?.Interaction?.ShoulderStack;
        if (stack is null && _currentShoulderItems.Count == 0)
        {
            ClearPointer();
            return;
        }

        // Passes an array copy, so a shoulder update raised during the pass can refill the cached
        // list without breaking the loop.
        Evaluate(_currentShoulderItems.ToArray());
    }

    private static void ClearPointer() => SpecialOrderPointerEvents.Clear(PointerTypes.SpecialOrderDropoff);

    private void HandleCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData preview) => ClearPointer();

    private void HandleStopped(SpecialOrderRuntimeData order) => ClearPointer();

    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful) => ClearPointer();
}
