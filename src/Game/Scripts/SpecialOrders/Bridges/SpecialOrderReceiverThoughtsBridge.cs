/*
 * Shows the player a thought when the receiver zone turns an item away. While enabled it listens
 * to the zone's rejection event, and HandleRejected checks the cooldown, asks ThoughtFor for a
 * thought and passes it to GlobalEventsManager. Only OnEnable subscribes, so a zone assigned later
 * is heard from the next enable on.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>Turns the order truck's refusals into the player's thoughts, at most one every couple of seconds.</summary>
public sealed class SpecialOrderReceiverThoughtsBridge : Behaviour
{
    [SerializeField] private SpecialOrderTruckReceiverZone? _receiverZone;
    [SerializeField] private float _thoughtCooldownSeconds = 2f;
    /// <summary>
    /// The lowest float makes the first time difference huge, so the first rejection passes the
    /// cooldown even at time 0.
    /// </summary>
    private float _lastThoughtTime = float.MinValue;
    /// <summary>
    /// The zone actually subscribed to, kept so that OnDisable unsubscribes from it even if
    /// ReceiverZone was changed meanwhile.
    /// </summary>
    private SpecialOrderTruckReceiverZone? _subscribed;

    public SpecialOrderTruckReceiverZone? ReceiverZone { get => _receiverZone; set => _receiverZone = value; }

    protected override void OnEnable()
    {
        _subscribed = _receiverZone;
        if (_subscribed is not null)
        {
            _subscribed.OnCarryableRejected += HandleRejected;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnCarryableRejected -= HandleRejected;
            _subscribed = null;
        }
    }

    /// <summary>
    /// Several reasons share one thought; a reason without an arm gives null, which HandleRejected
    /// treats as nothing to say.
    /// </summary>
    public static ThoughtTypes? ThoughtFor(SpecialOrderReceiverRejectReason reason) => reason switch
    {
        SpecialOrderReceiverRejectReason.NoActiveOrder => ThoughtTypes.OnSpecialOrderNoActiveOrder,
        SpecialOrderReceiverRejectReason.OrderNotAcceptingResources => ThoughtTypes.OnSpecialOrderWrongResource,
        SpecialOrderReceiverRejectReason.OrderCompleted => ThoughtTypes.OnSpecialOrderOrderCompleted,
        SpecialOrderReceiverRejectReason.OrderExpired => ThoughtTypes.OnSpecialOrderTimeExpired,
        SpecialOrderReceiverRejectReason.MissingCarryableData => ThoughtTypes.OnSpecialOrderWrongResource,
        SpecialOrderReceiverRejectReason.DescriptorMismatch => ThoughtTypes.OnSpecialOrderWrongResource,
        SpecialOrderReceiverRejectReason.LineAlreadyCompleted => ThoughtTypes.OnSpecialOrderLineAlreadyCompleted,
        SpecialOrderReceiverRejectReason.AlreadyAccepted => ThoughtTypes.OnSpecialOrderLineAlreadyCompleted,
        SpecialOrderReceiverRejectReason.InvalidCarryableState => ThoughtTypes.OnSpecialOrderWrongResource,
        _ => null,
    };

    public void HandleRejected(Carryable? item, SpecialOrderReceiverRejectReason reason)
    {
        var now = Time.time;
        // With a cooldown of 2, rejections at 10, 11.5 and 12 seconds give thoughts at 10 and 12.
        // A rejection that returns here leaves the stored time alone, so it does not lengthen the
        // wait.
        if (now - _lastThoughtTime < _thoughtCooldownSeconds || ThoughtFor(reason) is not { } thought)
        {
            return;
        }

        _lastThoughtTime = now;
        GlobalEventsManager.Thought(thought);
    }
}
