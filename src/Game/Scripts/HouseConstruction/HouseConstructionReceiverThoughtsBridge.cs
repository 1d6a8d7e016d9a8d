/*
 * Passes on why a house stage's zones refused an item, as a thought sent through
 * GlobalEventsManager. Enabling gathers the zones below the receiver group and subscribes to their
 * rejection events; disabling unsubscribes from that same cached list. A refusal in between runs
 * through the cooldown and the reason mapping, and the zones share one cooldown.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>Turns the refusals of one house stage's zones into the player's thoughts, at most one every couple of seconds.</summary>
public sealed class HouseConstructionReceiverThoughtsBridge : Behaviour
{
    [SerializeField] private HouseConstructionStageReceiverGroup? _receiverGroup;
    [SerializeField] private float _thoughtCooldownSeconds = BridgeConstructionReceiverThoughtsBridge.DefaultThoughtCooldownSeconds;
    private float _lastThoughtTime = float.MinValue;
    private readonly List<HouseConstructionReceiverZone> _receiverZones = new();

    /// <summary>
    /// Read only on enabling, so a group assigned while the bridge is enabled takes effect at the
    /// next enable.
    /// </summary>
    public HouseConstructionStageReceiverGroup? ReceiverGroup
    {
        get => _receiverGroup;
        set => _receiverGroup = value;
    }

    public float ThoughtCooldownSeconds
    {
        get => _thoughtCooldownSeconds;
        set => _thoughtCooldownSeconds = value;
    }

    /// <summary>The zones listened to, cached when the bridge was enabled.</summary>
    public IReadOnlyList<HouseConstructionReceiverZone> ReceiverZones => _receiverZones;

    /// <summary>The thought of a refusal: its reason's value plus 18; none for no reason.</summary>
    public static ThoughtTypes? ThoughtFor(HouseConstructionRejectReason reason) =>
        reason is > HouseConstructionRejectReason.None and <= HouseConstructionRejectReason.CarryableLocked ? (ThoughtTypes)((int)reason + 18) : null;

    protected override void OnEnable()
    {
        _receiverZones.Clear();
        if (_receiverGroup is not null && Alive(_receiverGroup))
        {
            // Passing true includes zones on inactive objects, so they are heard once they become
            // active; zones added later are not.
            _receiverZones.AddRange(_receiverGroup.GetComponentsInChildren<HouseConstructionReceiverZone>(true));
        }

        foreach (var zone in _receiverZones)
        {
            zone.OnCarryableRejected += HandleRejected;
        }
    }

    protected override void OnDisable()
    {
        // Walks the cached list rather than searching again, so zones that have since left the
        // group are unsubscribed too.
        foreach (var zone in _receiverZones)
        {
            if (zone is not null)
            {
                zone.OnCarryableRejected -= HandleRejected;
            }
        }
    }

    protected override void Reset() => _receiverGroup ??= GetComponent<HouseConstructionStageReceiverGroup>();

    protected override void OnValidate() => _receiverGroup ??= GetComponent<HouseConstructionStageReceiverGroup>();

    public void HandleRejected(Carryable? item, HouseConstructionResourceMatchResult? result)
    {
        if (result is null || !ConstructionThoughts.IsOffCooldown(_lastThoughtTime, _thoughtCooldownSeconds, out var now)
            || ThoughtFor(result.RejectReason) is not { } thought)
        {
            return;
        }

        // Reached only when a thought is sent, so a refusal without a mapped reason, or one during
        // the cooldown, does not extend the wait.
        _lastThoughtTime = now;
        GlobalEventsManager.Thought(thought);
    }
}
