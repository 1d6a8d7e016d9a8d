using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// A trigger volume of one house stage that thrown or dropped wood enters. Only the zones of the current,
/// unfinished stage of an unlocked house receive; their triggers are switched off otherwise. At the first contact
/// the item is matched against the stage: an accepted item is handed to the consumer, which flies it to the
/// group's accept point; a refused one stays where it is and the zone says why.
/// </summary>
public sealed class HouseConstructionReceiverZone : Behaviour
{
    /// <summary>The events after which the zone may turn on or off.</summary>
    private const HouseConstructionStateEvents ZoneStateEvents = HouseConstructionStateEvents.ConstructionUnlocked
        | HouseConstructionStateEvents.ActiveStageChanged | HouseConstructionStateEvents.StageCompleted | HouseConstructionStateEvents.HouseCompleted
        | HouseConstructionStateEvents.StateLoaded;

    [SerializeField] private HouseConstructionStageReceiverGroup? _receiverGroup;
    [SerializeField] private HouseConstructionResourceConsumer? _resourceConsumer;
    [SerializeField] private List<Collider> _receiverTriggers = new();
    [SerializeField] private Collider? _legacyReceiverTrigger;
    [SerializeField] private bool _isDebugEnabled;
    private HouseConstructionResourceMatcher? _matcher;
    private bool _isAttached;
    private bool? _lastActive;

    /// <summary>An accepted item was handed to the consumer and is on its way.</summary>
    public event Action<HouseConstructionResourceAcceptRequest>? OnResourceAcceptRequested;

    /// <summary>An item entering the zone was refused, and why.</summary>
    public event Action<Carryable, HouseConstructionResourceMatchResult>? OnCarryableRejected;

    public HouseConstructionStageReceiverGroup? ReceiverGroup
    {
        get => _receiverGroup;
        set => _receiverGroup = value;
    }

    /// <summary>The consumer (there is no fallback when it is unset).</summary>
    public HouseConstructionResourceConsumer? ResourceConsumer
    {
        get => _resourceConsumer;
        set => _resourceConsumer = value;
    }

    public List<Collider> ReceiverTriggers => _receiverTriggers;

    /// <summary>A single trigger kept from older set-ups; used only while <see cref="ReceiverTriggers"/> is empty.</summary>
    public Collider? LegacyReceiverTrigger
    {
        get => _legacyReceiverTrigger;
        set => _legacyReceiverTrigger = value;
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    /// <summary>The group's stage id, empty without a group.</summary>
    public string StageId => Group?.StageId ?? string.Empty;

    /// <summary>The group's accept point, none without a group.</summary>
    public Transform? AcceptTargetPoint => Group?.AcceptTargetPoint;

    public static HouseConstructionService? Service => HouseConstructionService.Instance;

    /// <summary>The house is unlocked and not complete, and the group's stage is the current one and not complete.</summary>
    public bool IsActive
    {
        get
        {
            if (Service is not { } service || !Alive(service) || Group is null || !service.IsUnlocked || service.IsHouseCompleted
                || service.CurrentStage is not { } stage)
            {
                return false;
            }

            var stageId = StageId;
            return !string.IsNullOrWhiteSpace(stageId) && string.Equals(stageId, stage.StageId, StringComparison.Ordinal) && !service.IsStageCompleted(stageId);
        }
    }

    private HouseConstructionStageReceiverGroup? Group => _receiverGroup is not null && Alive(_receiverGroup) ? _receiverGroup : null;

    protected override void OnEnable()
    {
        if (!_isAttached)
        {
            HouseConstructionService.ListenTo(ZoneStateEvents, HandleServiceChanged, true);
            _isAttached = true;
        }

        RefreshActiveState();
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            HouseConstructionService.ListenTo(ZoneStateEvents, HandleServiceChanged, false);
            _isAttached = false;
        }
    }

    protected override void Reset() => FindReferences();

    protected override void OnValidate() => FindReferences();

    /// <summary>Each trigger collider is enabled exactly while the zone is active.</summary>
    public void RefreshActiveState()
    {
        var active = IsActive;
        var any = false;
        foreach (var trigger in Triggers())
        {
            any = true;
            trigger.enabled = active;
        }

        if (any && _lastActive != active)
        {
            _lastActive = active;
            DebugLog($"Zone active state changed to {active}.");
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

        _matcher = new HouseConstructionResourceMatcher(Service, _isDebugEnabled);
        var result = _matcher.MatchCarryable(item);
        if (!result.CanAccept)
        {
            OnCarryableRejected?.Invoke(item, result);
            DebugLog($"Carryable rejected. CarryableId={item.UniqueId}, Reason={result.RejectReason}");
            return;
        }

        if (_resourceConsumer is null || !Alive(_resourceConsumer))
        {
            DebugLog("Resource accept ignored. HouseConstructionResourceConsumer is missing.");
            return;
        }

        var request = new HouseConstructionResourceAcceptRequest
        {
            Carryable = item,
            CarryableId = item.UniqueId,
            StageId = StageId,
            RecipeLineId = result.RecipeLineId,
            AcceptTargetPoint = AcceptTargetPoint,
            ReceiverZone = this,
            MatchResult = result,
        };
        if (_resourceConsumer.TryStartAccept(request, out var failReason))
        {
            OnResourceAcceptRequested?.Invoke(request);
        }
        else
        {
            DebugLog($"Resource accept failed to start. CarryableId={item.UniqueId}, Reason={failReason}");
        }
    }

    /// <summary>The zone's triggers, or its legacy one when it has none.</summary>
    private IEnumerable<Collider> Triggers()
    {
        if (_receiverTriggers.Count == 0)
        {
            if (_legacyReceiverTrigger is not null && Alive(_legacyReceiverTrigger))
            {
                yield return _legacyReceiverTrigger;
            }

            yield break;
        }

        foreach (var trigger in _receiverTriggers)
        {
            if (trigger is not null && Alive(trigger))
            {
                yield return trigger;
            }
        }
    }

    private void HandleServiceChanged(HouseConstructionService service) => RefreshActiveState();

    private void FindReferences()
    {
        if (_receiverTriggers.Count == 0)
        {
            if (_legacyReceiverTrigger is not null)
            {
                _receiverTriggers.Add(_legacyReceiverTrigger);
            }
            else
            {
                _receiverTriggers.AddRange(GetComponents<Collider>());
            }
        }

        _resourceConsumer ??= GetComponentInParent<HouseConstructionResourceConsumer>(true);
        _receiverGroup ??= GetComponentInParent<HouseConstructionStageReceiverGroup>(true);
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
        if (_isDebugEnabled)
        {
            Debug.Log($"[{nameof(HouseConstructionReceiverZone)}:{name}] {message}", this);
        }
    }
}
