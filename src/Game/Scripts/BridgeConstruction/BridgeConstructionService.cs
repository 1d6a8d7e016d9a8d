using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The single owner of the bridge's state: the progress of each recipe line, the reservations of deliveries in
/// flight, completion, the rewarded help used, and the bridge's record in the save document. The one enabled
/// service of the scene is <see cref="Instance"/>; a second one reports an error and switches itself off.
/// </summary>
public sealed partial class BridgeConstructionService : Behaviour
{
    /// <summary>The error a second enabled service writes before it disables itself.</summary>
    public const string DuplicateServiceError = "BridgeConstructionService: в сцене найдено больше одного сервиса строительства моста.";

    private const string LogPrefix = "[BridgeConstructionService] ";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    private readonly Dictionary<string, int> _lineProgressById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProgressReservation> _reservationsById = new(StringComparer.Ordinal);
    private BridgeConstructionConfig? _config;
    private bool _isCompleted;
    private int _rewardedProgressUsageCount;
    private bool _isAttached;

    /// <summary>The one enabled service, or null.</summary>
    public static BridgeConstructionService? Instance { get; private set; }

    /// <summary>Raised at the end of every load of the state, also a load from nothing.</summary>
    public static event Action<BridgeConstructionService>? OnStateLoaded;

    /// <summary>Raised after every progress change.</summary>
    public static event Action<BridgeConstructionService>? OnProgressChanged;

    /// <summary>Raised with the line's id after its progress changed.</summary>
    public static event Action<BridgeConstructionService, string>? OnRecipeLineProgressChanged;

    /// <summary>Raised when a receiver or the placement target refused an item.</summary>
    public static event Action<BridgeConstructionService, Carryable?, BridgeConstructionResourceMatchResult?>? OnResourceRejected;

    /// <summary>Raised after a rewarded help was applied.</summary>
    public static event Action<BridgeConstructionService>? OnRewardedUsageCountChanged;

    /// <summary>Raised once, when the last recipe line became full.</summary>
    public static event Action<BridgeConstructionService>? OnBridgeCompleted;

    /// <summary>Raised whenever progress was added (by a delivery or by rewarded help), with the units added.</summary>
    public static event Action<BridgeConstructionService, string, int>? OnResourceContributed;

    /// <summary>The bridge's configuration; set before the service is enabled.</summary>
    public BridgeConstructionConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>When set, <see cref="DebugLogs"/> decides about debug lines instead of the configuration.</summary>
    public bool OverrideDebugLogs { get; set; }

    /// <summary>Debug lines on or off while <see cref="OverrideDebugLogs"/> is set.</summary>
    public bool DebugLogs { get; set; }

    public bool HasConfig => _config is not null;

    /// <summary>True once every recipe line is full.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>How often rewarded help was used; never below 0.</summary>
    public int RewardedProgressUsageCount => _rewardedProgressUsageCount;

    /// <summary>Delivered over required units, summed over the recipe lines, in 0..1 (see <see cref="GetProgressNormalized"/>).</summary>
    public float ProgressNormalized => GetProgressNormalized();

    /// <summary>Whether debug lines are written: the override when it is on, else the configuration's switch.</summary>
    public bool EnableDebugLogs => OverrideDebugLogs ? DebugLogs : _config?.EnableDebugLogs ?? false;

    protected override void OnEnable()
    {
        if (ConstructionServiceHooks.IsHeldByAnother(Instance, this))
        {
            Debug.LogError(DuplicateServiceError, this);
            enabled = false;
            return;
        }

        Instance = this;
        ConstructionServiceHooks.Attach(HandleLoadSave, HandlePrepareSave);
        _isAttached = true;
        LoadFromSaveData(ConstructionServiceHooks.LiveDocument()?.BridgeConstruction);
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            ConstructionServiceHooks.Detach(HandleLoadSave, HandlePrepareSave);
            _isAttached = false;
        }

        _reservationsById.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---- amounts (a missing line counts 0 everywhere) ----

    /// <summary>
    /// The share of the recipe delivered: the sum over the lines of their amounts (each at most its requirement)
    /// over the sum of the requirements, in 0..1; 0 without configuration or lines.
    /// </summary>
    public float GetProgressNormalized()
    {
        long required = 0;
        long delivered = 0;
        foreach (var line in Lines)
        {
            var need = GetRequiredAmount(line);
            required += need;
            delivered += Math.Min(GetLineCurrentAmount(line.LineId), need);
        }

        return required == 0 ? 0f : Math.Clamp((float)delivered / required, 0f, 1f);
    }

    /// <summary>Units delivered to the line; 0 for a blank or unknown id, never below 0.</summary>
    public int GetLineCurrentAmount(string? lineId) =>
        !string.IsNullOrWhiteSpace(lineId) && _lineProgressById.TryGetValue(lineId, out var amount) ? Math.Max(0, amount) : 0;

    /// <summary>Units held by the reservations of the line (negative ones not counted); 0 for a blank id.</summary>
    public int GetReservedAmount(string? lineId)
    {
        if (string.IsNullOrWhiteSpace(lineId))
        {
            return 0;
        }

        var sum = 0;
        foreach (var reservation in _reservationsById.Values)
        {
            if (string.Equals(reservation.LineId, lineId, StringComparison.Ordinal))
            {
                sum += Math.Max(0, reservation.Amount);
            }
        }

        return sum;
    }

    /// <summary>Some reservation carries that item; false for a blank id.</summary>
    public bool IsCarryableReserved(string? carryableId)
    {
        if (string.IsNullOrWhiteSpace(carryableId))
        {
            return false;
        }

        foreach (var reservation in _reservationsById.Values)
        {
            if (string.Equals(reservation.CarryableId, carryableId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The line's requirement, at least 1; 0 for a missing line.</summary>
    public int GetRequiredAmount(BridgeConstructionRecipeLine? line) => line is null ? 0 : Math.Max(1, line.RequiredAmount);

    /// <summary>Units still to deliver: max(0, required − current).</summary>
    public int GetLineMissingAmount(BridgeConstructionRecipeLine? line) =>
        line is null ? 0 : Math.Max(0, GetRequiredAmount(line) - GetLineCurrentAmount(line.LineId));

    /// <summary>Units that can still be reserved: max(0, required − current − reserved).</summary>
    public int GetLineFreeAmount(BridgeConstructionRecipeLine? line) =>
        line is null ? 0 : Math.Max(0, GetRequiredAmount(line) - GetLineCurrentAmount(line.LineId) - GetReservedAmount(line.LineId));

    /// <summary>The line holds its requirement; false for a missing line.</summary>
    public bool IsLineCompleted(BridgeConstructionRecipeLine? line) => line is not null && GetLineCurrentAmount(line.LineId) >= GetRequiredAmount(line);

    /// <summary>Room rewarded help can fill without the units reserved: the sum of max(0, missing − reserved).</summary>
    public int GetTotalFreeAmountForRewarded()
    {
        var sum = 0;
        foreach (var line in Lines)
        {
            sum += Math.Max(0, GetLineMissingAmount(line) - GetReservedAmount(line.LineId));
        }

        return sum;
    }

    // ---- configuration ----

    /// <summary>The first configured line of that id; false for a blank id.</summary>
    public bool TryGetRecipeLine(string? lineId, out BridgeConstructionRecipeLine? recipeLine)
    {
        recipeLine = null;
        if (string.IsNullOrWhiteSpace(lineId))
        {
            return false;
        }

        foreach (var line in Lines)
        {
            if (string.Equals(line.LineId, lineId, StringComparison.Ordinal))
            {
                recipeLine = line;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Units the use after <paramref name="rewardedUsageCount"/> earlier ones grants: the tiers in order (a missing
    /// tier or one of 0 uses skipped), each holding for its number of uses, then the fallback; never below 0.
    /// </summary>
    public int GetRewardedResourceAmount(int rewardedUsageCount)
    {
        var n = Math.Max(0, rewardedUsageCount);
        if (_config?.RewardedProgressTiers is { } tiers)
        {
            foreach (var tier in tiers)
            {
                if (tier is null || tier.UsageCount <= 0)
                {
                    continue;
                }

                if (n < tier.UsageCount)
                {
                    return Math.Max(0, tier.ResourceAmount);
                }

                n -= tier.UsageCount;
            }
        }

        return Math.Max(0, _config?.FallbackRewardedResourceAmount ?? 0);
    }

    /// <summary>Announces that a receiver or the placement target refused an item.</summary>
    public void ReportResourceRejected(Carryable? carryable, BridgeConstructionResourceMatchResult? matchResult) =>
        OnResourceRejected?.Invoke(this, carryable, matchResult);

    /// <summary>The configured lines that exist, in configuration order.</summary>
    private IEnumerable<BridgeConstructionRecipeLine> Lines
    {
        get
        {
            if (_config?.RecipeLines is not { } lines)
            {
                yield break;
            }

            foreach (var line in lines)
            {
                if (line is not null)
                {
                    yield return line;
                }
            }
        }
    }

    private void DebugLog(string message)
    {
        if (EnableDebugLogs)
        {
            Debug.Log(LogPrefix + message, this);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            Instance = null;
            OnStateLoaded = null;
            OnProgressChanged = null;
            OnRecipeLineProgressChanged = null;
            OnResourceRejected = null;
            OnRewardedUsageCountChanged = null;
            OnBridgeCompleted = null;
            OnResourceContributed = null;
        });
        return true;
    }

    /// <summary>Units held for one delivery in flight.</summary>
    private readonly record struct ProgressReservation(string LineId, int Amount, string? CarryableId);
}
