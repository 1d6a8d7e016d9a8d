using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The trigger volume at the bridge that thrown or dropped wood enters. At the first contact the item is matched
/// against the bridge's recipe: an accepted item is handed to the consumer, which flies it to the accept point;
/// a refused one stays where it is and the service hears why. The zone receives only while the bridge is being
/// built and it has an accept point; its triggers are switched off otherwise.
/// </summary>
public sealed class BridgeConstructionReceiverZone : Behaviour
{
    [SerializeField] private Transform? _acceptTargetPoint;
    [SerializeField] private List<Collider> _receiverTriggers = new();
    [SerializeField] private BridgeConstructionResourceConsumer? _resourceConsumer;
    [SerializeField] private bool _isDebugEnabled;
    private BridgeConstructionResourceMatcher? _matcher;
    private bool _isAttached;

    /// <summary>An item entering the zone was refused, and why.</summary>
    public event Action<Carryable, BridgeConstructionResourceMatchResult>? OnCarryableRejected;

    /// <summary>An accepted item was handed to the consumer and is on its way.</summary>
    public event Action<BridgeConstructionResourceAcceptRequest>? OnResourceAcceptRequested;

    /// <summary>The point accepted items fly to; without it the zone stays inactive.</summary>
    public Transform? AcceptTargetPoint
    {
        get => _acceptTargetPoint;
        set
        {
            _acceptTargetPoint = value;
            RefreshActiveState();
        }
    }

    /// <summary>The zone's trigger colliders.</summary>
    public List<Collider> ReceiverTriggers => _receiverTriggers;

    /// <summary>The consumer; when unset, <see cref="BridgeConstructionResourceConsumer.Instance"/>.</summary>
    public BridgeConstructionResourceConsumer? ResourceConsumer
    {
        get => _resourceConsumer;
        set => _resourceConsumer = value;
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    /// <summary>The service exists with a configuration and is not complete, and the zone has an accept point.</summary>
    public bool IsActive =>
        BridgeConstructionService.Instance is { HasConfig: true, IsCompleted: false } service && Alive(service)
        && _acceptTargetPoint is not null && Alive(_acceptTargetPoint);

    protected override void OnEnable()
    {
        if (!_isAttached)
        {
            BridgeConstructionService.OnStateLoaded += HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged += HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleServiceChanged;
            _isAttached = true;
        }

        RefreshActiveState();
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            BridgeConstructionService.OnStateLoaded -= HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged -= HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted -= HandleServiceChanged;
            _isAttached = false;
        }
    }

    protected override void Reset() => FindReferences();

    protected override void OnValidate() => FindReferences();

    /// <summary>Every trigger collider is enabled exactly while the zone is active.</summary>
    public void RefreshActiveState()
    {
        var active = IsActive;
        foreach (var trigger in _receiverTriggers)
        {
            if (trigger is not null && Alive(trigger))
            {
                trigger.enabled = active;
            }
        }
    }

    protected override void OnTriggerEnter(Collider other) => HandleBodyEntered(other);

    /// <summary>A body entered one of the zone's triggers: an item on it or above it is matched at once.</summary>
    public void HandleBodyEntered(Collider? other)
    {
        if (!IsActive || other is null || other.GetComponentInParent<Carryable>() is not { } item)
        {
            return;
        }

        var service = BridgeConstructionService.Instance!;
        _matcher = new BridgeConstructionResourceMatcher(service);
        var result = _matcher.MatchCarryable(item, requirePhysicalReceiverAvailability: true);
        if (!result.CanAccept)
        {
            service.ReportResourceRejected(item, result);
            OnCarryableRejected?.Invoke(item, result);
            DebugLog($"Carryable rejected. CarryableId={item.UniqueId}, Reason={result.RejectReason}");
            return;
        }

        var consumer = _resourceConsumer is not null && Alive(_resourceConsumer) ? _resourceConsumer : BridgeConstructionResourceConsumer.Instance;
        if (consumer is null)
        {
            return;
        }

        var request = new BridgeConstructionResourceAcceptRequest
        {
            Carryable = item,
            CarryableId = item.UniqueId,
            LineId = result.LineId,
            AcceptTargetPoint = _acceptTargetPoint,
            Source = this,
            MatchResult = result,
        };
        if (consumer.TryStartAccept(request, takeExternalControl: true, out var failReason))
        {
            OnResourceAcceptRequested?.Invoke(request);
        }
        else
        {
            DebugLog($"Accept failed. CarryableId={item.UniqueId}, Reason={failReason}");
        }
    }

    private void HandleServiceChanged(BridgeConstructionService service) => RefreshActiveState();

    private void FindReferences()
    {
        if (_receiverTriggers.Count == 0)
        {
            _receiverTriggers.AddRange(GetComponents<Collider>());
        }

        _resourceConsumer ??= GetComponentInParent<BridgeConstructionResourceConsumer>(true);
        foreach (var trigger in _receiverTriggers)
        {
            if (trigger is not null)
            {
                trigger.isTrigger = true;
            }
        }
    }

    private void DebugLog(string message)
    {
        if (_isDebugEnabled || BridgeConstructionService.Instance?.EnableDebugLogs == true)
        {
            Debug.Log($"[{nameof(BridgeConstructionReceiverZone)}:{name}] {message}", this);
        }
    }
}
