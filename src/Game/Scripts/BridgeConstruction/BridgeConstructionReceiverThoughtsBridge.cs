/*
 * Listens for the bridge service's refusals while enabled and maps each reason to a thought, which
 * it raises through the global events manager. Refusals from the receiver zone and from the Put
 * interaction share one cooldown. One that comes too early is dropped, not queued.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>Turns the bridge's refusals into the player's thoughts, at most one every couple of seconds.</summary>
public sealed class BridgeConstructionReceiverThoughtsBridge : Behaviour
{
    /// <summary>The shortest pause between two refusal thoughts, seconds.</summary>
    public const float DefaultThoughtCooldownSeconds = 2f;

    [SerializeField] private float _thoughtCooldownSeconds = DefaultThoughtCooldownSeconds;
    /// <summary>
    /// Kept across disable and enable, so toggling the component does not restart the cooldown.
    /// </summary>
    private float _lastThoughtTime = float.MinValue;
    private bool _isAttached;

    public float ThoughtCooldownSeconds
    {
        get => _thoughtCooldownSeconds;
        set => _thoughtCooldownSeconds = value;
    }

    /// <summary>The thought a refusal shows; none for the reasons the player cannot act on.</summary>
    public static ThoughtTypes? ThoughtFor(BridgeConstructionRejectReason reason) => reason switch
    {
        BridgeConstructionRejectReason.BridgeCompleted => ThoughtTypes.OnBridgeConstructionCompleted,
        BridgeConstructionRejectReason.InvalidCarryable or BridgeConstructionRejectReason.NotBridgeResource
            or BridgeConstructionRejectReason.NoMatchingRecipeLine => ThoughtTypes.OnBridgeConstructionResourceNotNeeded,
        BridgeConstructionRejectReason.MatchingLineAlreadyCompleted => ThoughtTypes.OnBridgeConstructionResourceEnough,
        _ => null,
    };

    protected override void OnEnable()
    {
        // The event is static; a second subscription would run the handler twice per refusal.
        if (!_isAttached)
        {
            BridgeConstructionService.OnResourceRejected += HandleRejected;
            _isAttached = true;
        }
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            BridgeConstructionService.OnResourceRejected -= HandleRejected;
            _isAttached = false;
        }
    }

    public void HandleRejected(BridgeConstructionService service, Carryable? item, BridgeConstructionResourceMatchResult? result)
    {
        // A reason without a thought returns here before the time is stamped, so it does not use
        // up the cooldown.
        if (result is null || !ConstructionThoughts.IsOffCooldown(_lastThoughtTime, _thoughtCooldownSeconds, out var now)
            || ThoughtFor(result.RejectReason) is not { } thought)
        {
            return;
        }

        // Only a shown thought moves the time: with 2 seconds and a thought at 10.0, a refusal at
        // 11.0 is dropped and one at 12.5 shows.
        _lastThoughtTime = now;
        GlobalEventsManager.Thought(thought);
    }
}
