using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;

namespace Calderwynfield.Buffs;

/// <summary>
/// The player's granted buffs, summed by type, and the getters the rest of the game reads: percent buffs act on
/// the multipliers, flat buffs on the shoulder's carry capacity bonus. Without buffs every multiplier is 1 and the
/// bonus 0; readers use the same values while the service does not exist. The list lives in the save document's
/// <see cref="SaveData.PlayerBuffs"/> record; buffs are never taken away while playing, only a load replaces them.
/// </summary>
public sealed class PlayerBuffsService : Behaviour
{
    /// <summary>A percent value of 10 is a fraction of 0.1.</summary>
    public const float PercentToNormalizedMultiplier = 0.01f;

    /// <summary>Floor of a reduction multiplier without a configuration.</summary>
    public const float DefaultMinReductionMultiplier = 0.1f;

    /// <summary>The beginning of the service's lines.</summary>
    public const string LogPrefix = "[PlayerBuffs] ";

    /// <summary>What a blank source type or id is written as in a buff's id.</summary>
    public const string UnknownIdPart = "Unknown";

    /// <summary>The eleven buff types the windows list, in enum order.</summary>
    public static readonly IReadOnlyList<HouseConstructionBuffType> DisplayBuffTypes =
        Enum.GetValues<HouseConstructionBuffType>().Where(t => t != HouseConstructionBuffType.None).ToArray();

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private PlayerBuffsGlobalConfig? _config;

    [NonSerialized] private readonly List<PlayerBuffSaveData> _buffs = new();
    [NonSerialized] private readonly Dictionary<HouseConstructionBuffType, float> _percentValuesByType = new();
    [NonSerialized] private readonly Dictionary<HouseConstructionBuffType, float> _flatValuesByType = new();
    private bool _isDuplicate;
    private bool _isAttached;

    /// <summary>Raised with the new buff after one was granted.</summary>
    public static event Action<PlayerBuffSaveData>? OnBuffAdded;

    /// <summary>Raised after the buffs changed: a grant, and after every load.</summary>
    public static event Action<PlayerBuffsService>? OnBuffsChanged;

    /// <summary>Raised after the buffs were restored from the save document (before <see cref="OnBuffsChanged"/>).</summary>
    public static event Action<PlayerBuffsService>? OnBuffsLoaded;

    /// <summary>The buff service of the game scene, or none while the scene has none.</summary>
    public static PlayerBuffsService? Instance { get; private set; }

    /// <summary>The granted buffs, in grant order.</summary>
    public IReadOnlyList<PlayerBuffSaveData> Buffs => _buffs;

    public bool HasAnyBuffs => _buffs.Count > 0;

    /// <summary>The floors and display decimals; without one every floor is 0.1.</summary>
    public PlayerBuffsGlobalConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    private bool LogsEnabled => _config is { EnableDebugLogs: true };

    /// <summary>The first service becomes <see cref="Instance"/>; a second one destroys its own object.</summary>
    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this) && Alive(other))
        {
            _isDuplicate = true;
            Destroy(gameObject);
            return;
        }

        Instance = this;
    }

    protected override void OnEnable()
    {
        if (_isDuplicate || _isAttached)
        {
            return;
        }

        SaveSystem.OnLoadSave += LoadFromSave;
        SaveSystem.OnPrepareSave += SaveToCurrentSaveData;
        _isAttached = true;
    }

    /// <summary>The first activation reads the save system's document when there is one.</summary>
    protected override void Start()
    {
        if (!_isDuplicate && LiveDocument() is { } document)
        {
            LoadFromSave(document);
        }
    }

    protected override void OnDisable()
    {
        if (!_isAttached)
        {
            return;
        }

        SaveSystem.OnLoadSave -= LoadFromSave;
        SaveSystem.OnPrepareSave -= SaveToCurrentSaveData;
        _isAttached = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>"{source type}_{source id}_{buff type}", a blank part written "Unknown".</summary>
    public static string BuildBuffId(string? sourceType, string? sourceId, HouseConstructionBuffType buffType) =>
        $"{(string.IsNullOrWhiteSpace(sourceType) ? UnknownIdPart : sourceType)}_{(string.IsNullOrWhiteSpace(sourceId) ? UnknownIdPart : sourceId)}_{buffType}";

    /// <summary>A buff with that id exists; false for a blank id.</summary>
    public bool HasBuff(string? buffId)
    {
        if (string.IsNullOrWhiteSpace(buffId))
        {
            return false;
        }

        foreach (var buff in _buffs)
        {
            if (string.Equals(buff.BuffId, buffId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A house stage's buff with its type, value and format; false for missing data. Whether it is enabled is the caller's to check.</summary>
    public bool TryAddBuff(HouseConstructionStageBuffData? buffData, string? sourceType, string? sourceId) =>
        buffData is not null && TryAddBuff(buffData.BuffType, buffData.Value, buffData.ValueFormat, sourceType, sourceId);

    /// <summary>
    /// Grants a buff once per source and type; refused for the type <c>None</c>, a blank source id or an id
    /// already granted. The list is copied into the save document at once; the save that follows the grant writes it.
    /// </summary>
    public bool TryAddBuff(HouseConstructionBuffType buffType, float value, PlayerBuffValueFormat valueFormat, string? sourceType, string? sourceId)
    {
        if (buffType == HouseConstructionBuffType.None || string.IsNullOrWhiteSpace(sourceId))
        {
            return false;
        }

        var id = BuildBuffId(sourceType, sourceId, buffType);
        if (HasBuff(id))
        {
            return false;
        }

        var buff = new PlayerBuffSaveData
        {
            BuffId = id, BuffType = buffType, Value = value, ValueFormat = valueFormat, SourceType = sourceType, SourceId = sourceId,
        };
        _buffs.Add(buff);
        Recalculate();
        SaveToCurrentSaveData();
        DebugLog($"Buff added. BuffId={id}, Type={buffType}, Value={value}, Format={valueFormat}");
        OnBuffAdded?.Invoke(buff);
        OnBuffsChanged?.Invoke(this);
        return true;
    }

    /// <summary>1 + the summed movement-speed percentage.</summary>
    public float GetMovementSpeedMultiplier() => 1f + Percent(HouseConstructionBuffType.MovementSpeed);

    /// <summary>1 + the summed axe-damage percentage (a negative sum counts as 0).</summary>
    public float GetAxeDamageMultiplier() => 1f + Percent(HouseConstructionBuffType.AxeDamage);

    /// <summary>1 + the summed timber-truck sell-price percentage as a fraction (1 when the sum is at or below 0).</summary>
    public float GetTimberTruckSellPriceMultiplier() => 1f + Percent(HouseConstructionBuffType.TimberTruckSellPrice);

    /// <summary>The share of a processing station's working time that remains, down to the station floor.</summary>
    public float GetWoodProcessingDurationMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.WoodProcessingStationSpeed, Floor(_config?.MinStationDurationMultiplier));

    /// <summary>The share of a stamina cost that remains, down to the stamina floor.</summary>
    public float GetStaminaCostMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.StaminaCostReduction, Floor(_config?.MinStaminaCostMultiplier));

    /// <summary>The share of the pickup's fuel cost that remains, down to the pickup fuel floor.</summary>
    public float GetPickupFuelCostMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.PickupFuelEfficiency, Floor(_config?.MinPickupFuelCostMultiplier));

    /// <summary>The summed flat carry capacity bonus, rounded half to even, never below 0.</summary>
    public int GetShoulderCarryCapacityBonus() =>
        Math.Max(0, (int)MathF.Round(_flatValuesByType.GetValueOrDefault(HouseConstructionBuffType.ShoulderCarryCapacity), MidpointRounding.ToEven));

    /// <summary>The share of the chainsaw fuel burnt per tick that remains, down to the chainsaw fuel floor.</summary>
    public float GetChainsawFuelCostMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.ChainsawFuelEfficiency, Floor(_config?.MinChainsawFuelCostMultiplier));

    /// <summary>The share of the axe's wear that remains, down to the axe wear floor.</summary>
    public float GetAxeConditionWearMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.AxeConditionWearReduction, Floor(_config?.MinAxeWearMultiplier));

    /// <summary>The share of the carried-weight slowdown that remains, down to the carry weight floor.</summary>
    public float GetCarryWeightSpeedPenaltyMultiplier() =>
        GetReductionMultiplier(HouseConstructionBuffType.CarryWeightSpeedPenaltyReduction, Floor(_config?.MinCarryWeightPenaltyMultiplier));

    /// <summary>1 + the summed special-order reputation as a fraction (never below 1): the reward of new special orders.</summary>
    public float GetSpecialOrderRewardMultiplier() => 1f + Percent(HouseConstructionBuffType.SpecialOrderReputation);

    /// <summary>1 + the same summed reputation: the time limit of new special orders.</summary>
    public float GetSpecialOrderDurationMultiplier() => 1f + Percent(HouseConstructionBuffType.SpecialOrderReputation);

    /// <summary>1 − the summed percentage of a type as a fraction, kept between the floor (clamped to 0..1) and 1.</summary>
    public float GetReductionMultiplier(HouseConstructionBuffType buffType, float minMultiplier) =>
        Math.Clamp(1f - Percent(buffType), Math.Clamp(minMultiplier, 0f, 1f), 1f);

    /// <summary>
    /// Clears <paramref name="buffer"/> and fills it with one entry per type and format that acts: for each type of
    /// <see cref="DisplayBuffTypes"/>, its percent sum (as a human percentage) when above 0, then its flat sum when
    /// not 0, in the format of the type's first flat buff.
    /// </summary>
    public void FillDisplayEntries(List<PlayerBuffDisplayEntry>? buffer)
    {
        if (buffer is null)
        {
            return;
        }

        buffer.Clear();
        foreach (var type in DisplayBuffTypes)
        {
            var rawPercent = Percent(type) / PercentToNormalizedMultiplier;
            if (rawPercent > 0f)
            {
                buffer.Add(new PlayerBuffDisplayEntry(type, PlayerBuffValueFormat.Percent, rawPercent));
            }

            var flat = _flatValuesByType.GetValueOrDefault(type);
            if (flat != 0f)
            {
                buffer.Add(new PlayerBuffDisplayEntry(type, FirstFlatFormat(type), flat));
            }
        }
    }

    /// <summary>
    /// Replaces the list with the document's saved buffs (damaged entries dropped, saved duplicates kept), then
    /// raises <see cref="OnBuffsLoaded"/> and <see cref="OnBuffsChanged"/>. Without a document the list is empty and
    /// only <see cref="OnBuffsLoaded"/> is raised.
    /// </summary>
    public void LoadFromSave(SaveData? saveData)
    {
        _buffs.Clear();
        if (saveData is null)
        {
            Recalculate();
            OnBuffsLoaded?.Invoke(this);
            return;
        }

        saveData.PlayerBuffs ??= new PlayerBuffsSaveData();
        foreach (var saved in saveData.PlayerBuffs.Buffs ?? [])
        {
            if (IsWhole(saved))
            {
                _buffs.Add(Copy(saved!));
            }
        }

        Recalculate();
        DebugLog($"Buffs loaded. Count={_buffs.Count}");
        OnBuffsLoaded?.Invoke(this);
        OnBuffsChanged?.Invoke(this);
    }

    /// <summary>Writes a copy of every whole buff into the document's record (made when missing); nothing without a document.</summary>
    public void SaveToSaveData(SaveData? saveData)
    {
        if (saveData is null)
        {
            return;
        }

        saveData.PlayerBuffs ??= new PlayerBuffsSaveData();
        var list = saveData.PlayerBuffs.Buffs ??= new List<PlayerBuffSaveData>();
        list.Clear();
        foreach (var buff in _buffs)
        {
            if (IsWhole(buff))
            {
                list.Add(Copy(buff));
            }
        }
    }

    /// <summary>Writes the list into the save system's live document, when it holds one.</summary>
    public void SaveToCurrentSaveData() => SaveToSaveData(LiveDocument());

    private static SaveData? LiveDocument() => SaveSystem.Instance is { } save && Alive(save) ? save.Data : null;

    private static float Floor(float? configured) => configured ?? DefaultMinReductionMultiplier;

    /// <summary>A saved or granted buff that can be kept: it exists, has a type and an id.</summary>
    private static bool IsWhole(PlayerBuffSaveData? buff) =>
        buff is not null && buff.BuffType != HouseConstructionBuffType.None && !string.IsNullOrWhiteSpace(buff.BuffId);

    private static PlayerBuffSaveData Copy(PlayerBuffSaveData buff) => new()
    {
        BuffId = buff.BuffId, BuffType = buff.BuffType, Value = buff.Value, ValueFormat = buff.ValueFormat, SourceType = buff.SourceType, SourceId = buff.SourceId,
    };

    private float Percent(HouseConstructionBuffType type) => Math.Max(0f, _percentValuesByType.GetValueOrDefault(type));

    private PlayerBuffValueFormat FirstFlatFormat(HouseConstructionBuffType type)
    {
        foreach (var buff in _buffs)
        {
            if (buff.BuffType == type && buff.ValueFormat != PlayerBuffValueFormat.Percent)
            {
                return buff.ValueFormat;
            }
        }

        return PlayerBuffValueFormat.FlatFloat;
    }

    private void Recalculate()
    {
        _percentValuesByType.Clear();
        _flatValuesByType.Clear();
        foreach (var buff in _buffs)
        {
            if (buff.BuffType == HouseConstructionBuffType.None)
            {
                continue;
            }

            if (buff.ValueFormat == PlayerBuffValueFormat.Percent)
            {
                _percentValuesByType[buff.BuffType] = _percentValuesByType.GetValueOrDefault(buff.BuffType) + buff.Value * PercentToNormalizedMultiplier;
            }
            else
            {
                _flatValuesByType[buff.BuffType] = _flatValuesByType.GetValueOrDefault(buff.BuffType) + buff.Value;
            }
        }
    }

    private void DebugLog(string message)
    {
        if (LogsEnabled)
        {
            Debug.Log(LogPrefix + message, this);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnBuffAdded = null;
            OnBuffsChanged = null;
            OnBuffsLoaded = null;
            Instance = null;
        });
        return true;
    }
}
