using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The bridge's state as the rest of the game reads it: completion, rewarded help used and the delivered share
/// of the recipe, with the events raised when the state is loaded, when material is added and when the bridge is
/// finished. The one enabled service of the scene is <see cref="Instance"/>.
/// </summary>
public sealed partial class BridgeConstructionService : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    private readonly Dictionary<string, int> _lineProgressById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _requiredAmountById = new(StringComparer.Ordinal);
    private bool _isCompleted;
    private int _rewardedProgressUsageCount;

    /// <summary>The one enabled service, or null.</summary>
    public static BridgeConstructionService? Instance { get; private set; }

    /// <summary>Raised at the end of every load of the saved state, also when it was empty.</summary>
    public static event Action<BridgeConstructionService>? OnStateLoaded;

    /// <summary>Raised after material was added to a recipe line; the amount is the part actually added.</summary>
    public static event Action<BridgeConstructionService, string, int>? OnResourceContributed;

    /// <summary>Raised once, when the last recipe line is full and the bridge became completed.</summary>
    public static event Action<BridgeConstructionService>? OnBridgeCompleted;

    /// <summary>True once every recipe line is full.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>How often rewarded help was used; never below 0.</summary>
    public int RewardedProgressUsageCount => _rewardedProgressUsageCount;

    /// <summary>
    /// Delivered over required amount, summed over the recipe lines (a line counts at most its requirement, a
    /// requirement below 1 counts as 1), in 0..1; 0 without lines.
    /// </summary>
    public float ProgressNormalized
    {
        get
        {
            long required = 0;
            long delivered = 0;
            foreach (var (lineId, amount) in _requiredAmountById)
            {
                var need = Math.Max(1, amount);
                required += need;
                delivered += Math.Clamp(_lineProgressById.GetValueOrDefault(lineId), 0, need);
            }

            return required == 0 ? 0f : Math.Clamp((float)delivered / required, 0f, 1f);
        }
    }

    protected override void OnEnable() => Instance ??= this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Puts the bridge into a state: completion, rewarded uses (below 0 counts as 0) and, per recipe line id, its
    /// required and delivered amounts.
    /// </summary>
    internal void SetState(bool completed, int rewardedUses, IEnumerable<(string LineId, int Required, int Current)> lines)
    {
        _isCompleted = completed;
        _rewardedProgressUsageCount = Math.Max(0, rewardedUses);
        _lineProgressById.Clear();
        _requiredAmountById.Clear();
        foreach (var (lineId, required, current) in lines)
        {
            _requiredAmountById[lineId] = required;
            _lineProgressById[lineId] = current;
        }
    }

    /// <summary>Raises <see cref="OnStateLoaded"/> for this service.</summary>
    internal void RaiseStateLoaded() => OnStateLoaded?.Invoke(this);

    /// <summary>Raises <see cref="OnResourceContributed"/> for this service.</summary>
    internal void RaiseResourceContributed(string lineId, int amount) => OnResourceContributed?.Invoke(this, lineId, amount);

    /// <summary>Raises <see cref="OnBridgeCompleted"/> for this service.</summary>
    internal void RaiseBridgeCompleted() => OnBridgeCompleted?.Invoke(this);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            Instance = null;
            OnStateLoaded = null;
            OnResourceContributed = null;
            OnBridgeCompleted = null;
        });
        return true;
    }
}
