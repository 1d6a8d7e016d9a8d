using Calderwynfield.Engine;

namespace Calderwynfield.Stamina;

/// <summary>
/// The player's stamina: a current value between 0 and a current maximum. A paid action takes its stamina cost and
/// adds its fatigue, which lowers the current maximum down to a floor; every cost is multiplied by
/// <see cref="CostMultiplier"/>. Actions without a cost row (and every action without a configuration) are free.
/// One per scene: <see cref="Instance"/> is the first one created; a later one destroys its own object.
/// </summary>
public class StaminaSystem : Behaviour
{
    /// <summary>Every stamina and fatigue cost is multiplied by this.</summary>
    public const float CostMultiplier = 1f / 3f;

    private const int ActionCount = (int)StaminaAction.Run + 1;

    private static StaminaSystem? _instance;

    [SerializeField] private StaminaConfig? _config;

    private readonly StaminaActionData?[] _actionDataByType = new StaminaActionData?[ActionCount];
    private float _currentStamina;
    private float _currentMaxStamina;
    private float _lastActionTime = -999f;

    static StaminaSystem() => EngineReset.Register(static () => _instance = null);

    /// <summary>The scene's stamina system, or null.</summary>
    public static StaminaSystem? Instance => _instance is not null && Alive(_instance) ? _instance : null;

    /// <summary>The configuration; set before the object wakes.</summary>
    public StaminaConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public float CurrentStamina => _currentStamina;

    public float CurrentMaxStamina => _currentMaxStamina;

    /// <summary>Game time of the last paid action.</summary>
    public float LastActionTime => _lastActionTime;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
        BuildLookup();
        _currentMaxStamina = _config?.MaxStamina ?? 0f;
        _currentStamina = _currentMaxStamina;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>True when the action has no cost row or its cost is at most the current stamina.</summary>
    public bool CanPerform(StaminaAction action) =>
        Row(action) is not { } row || StaminaCost(row) <= _currentStamina;

    /// <summary>
    /// Pays the action: true when it has no cost row (nothing changes) or the stamina covers its cost (paid);
    /// false, with nothing changed, when the stamina is short.
    /// </summary>
    public bool TryConsume(StaminaAction action)
    {
        if (Row(action) is not { } row)
        {
            return true;
        }

        var cost = StaminaCost(row);
        if (_currentStamina < cost)
        {
            return false;
        }

        var max = _config!.MaxStamina;
        _currentStamina -= cost;
        _currentMaxStamina = Math.Clamp(_currentMaxStamina - Math.Max(row.FatigueCost * CostMultiplier, 0f), Math.Min(_config.MinMaxStamina, max), max);
        _currentStamina = Math.Clamp(_currentStamina, 0f, _currentMaxStamina);
        _lastActionTime = Time.time;
        return true;
    }

    private static float StaminaCost(StaminaActionData row) => Math.Max(row.StaminaCost * CostMultiplier, 0f);

    private StaminaActionData? Row(StaminaAction action) =>
        (int)action >= 0 && (int)action < ActionCount ? _actionDataByType[(int)action] : null;

    private void BuildLookup()
    {
        Array.Clear(_actionDataByType);
        if (_config is null)
        {
            return;
        }

        foreach (var row in _config.Actions)
        {
            if (row is not null && (int)row.Action >= 0 && (int)row.Action < ActionCount)
            {
                _actionDataByType[(int)row.Action] = row;
            }
        }
    }
}
