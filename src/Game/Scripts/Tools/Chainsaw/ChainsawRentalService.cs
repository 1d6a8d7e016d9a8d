using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw rental: a chainsaw the player does not own can be rented (for a watched advertisement at the
/// pedestal, or as the wheel's prize) with a tank of its own that lives in the save document's rental record. The
/// rental ends when that tank is empty or the chainsaw is bought; the next pedestal rental waits for a cooldown
/// counted in saved play time. Sits on the player object beside the tools controller.
/// </summary>
public partial class ChainsawRentalService : Behaviour
{
    /// <summary>End times at or below this (half the lowest float) mean "never ended".</summary>
    public const float NeverFinishedThreshold = float.MinValue / 2f;

    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private ChainsawRentalConfig? _config;

    private float _nextAvailabilityRefreshTime = float.MinValue;
    private ChainsawRentalSaveData? _detachedRecord;

    public ToolsController? ToolsController
    {
        get => _toolsController is not null && Alive(_toolsController) ? _toolsController : _toolsController = GetComponent<ToolsController>();
        set => _toolsController = value;
    }

    public ChainsawRentalConfig? Config
    {
        get => _config is not null && Alive(_config) ? _config : null;
        set => _config = value;
    }

    /// <summary>A rental is running.</summary>
    public bool IsRentalActive => GetSaveData().IsRentalActive;

    /// <summary>The rented (or last rented) chainsaw's id.</summary>
    public string RentalChainsawId => GetSaveData().RentalChainsawId ?? string.Empty;

    protected override void OnEnable() => SaveSystem.OnLoadSave += OnLoadSave;

    protected override void OnDisable() => SaveSystem.OnLoadSave -= OnLoadSave;

    protected override void Start()
    {
        GetSaveData();
        NotifyAvailabilityChanged();
    }

    protected override void Update()
    {
        if (Time.time < _nextAvailabilityRefreshTime)
        {
            return;
        }

        _nextAvailabilityRefreshTime = Time.time + 1f;
        NotifyAvailabilityChanged();
    }

    /// <summary>The id is not blank, a rental is active and it is for this id.</summary>
    public bool IsRentalActiveFor(string? chainsawId)
    {
        if (string.IsNullOrWhiteSpace(chainsawId))
        {
            return false;
        }

        var record = GetSaveData();
        return record.IsRentalActive && string.Equals(record.RentalChainsawId, chainsawId, StringComparison.Ordinal);
    }

    /// <summary>The rented fuel (0..1) when the rental is for this id; else 0.</summary>
    public float GetRentalFuelNormalized(string? chainsawId) =>
        IsRentalActiveFor(chainsawId) ? Math.Clamp(GetSaveData().RentalFuelNormalized, 0f, 1f) : 0f;

    /// <summary>The rented chainsaw's fuel cost multiplier (at least 0.0001); 1 for any other or without a configuration.</summary>
    public float GetRentalFuelCostMultiplier(string? chainsawId) =>
        IsRentalActiveFor(chainsawId) && Config is { } config ? Math.Max(config.RentalFuelCostMultiplier, 0.0001f) : 1f;

    /// <summary>The pedestal may rent the chainsaw: it is rentable, not owned, not rented and the cooldown is over.</summary>
    public bool CanRentFromPedestal(string? chainsawId) =>
        CanUseRentalSystem(chainsawId) && !ToolsController!.IsToolUnlocked(chainsawId) && !IsRentalActiveFor(chainsawId)
        && IsRentalCooldownFinished();

    /// <summary>The cooldown after the last rental has run out (or no rental ever ended).</summary>
    public bool IsRentalCooldownFinished()
    {
        var finished = GetSaveData().LastRentalFinishedPlaytimeSeconds;
        if (finished <= NeverFinishedThreshold)
        {
            return true;
        }

        var cooldown = Config is { } config ? Math.Max(config.RentalCooldownPlaytimeSeconds, 0f) : 0f;
        return GetCurrentPlaytimeSeconds() >= finished + cooldown;
    }

    /// <summary>Starts a rental, or refills a running one when asked; false when refused (see the callers' table).</summary>
    public bool TryGrantChainsawRental(string? chainsawId, ChainsawRentalSource source, bool ignoreCooldown, bool refillIfAlreadyActive,
        float initialFuelNormalizedOverride, bool saveProgress)
    {
        if (!CanUseRentalSystem(chainsawId) || ToolsController!.IsToolUnlocked(chainsawId))
        {
            return false;
        }

        var tools = ToolsController!;
        var id = chainsawId!;
        var record = GetSaveData();
        var fuel = GetInitialFuelNormalized(initialFuelNormalizedOverride);
        if (record.IsRentalActive)
        {
            if (!refillIfAlreadyActive || !IsRentalActiveFor(id))
            {
                return false;
            }

            SetRentalFuel(id, fuel);
            tools.TrySetRuntimeToolFuelNormalized(id, record.RentalFuelNormalized);
        }
        else
        {
            if (!ignoreCooldown && !IsRentalCooldownFinished())
            {
                return false;
            }

            record.RentalChainsawId = id;
            record.IsRentalActive = true;
            record.RentalFuelNormalized = fuel;
            record.HasEverStartedRental = true;
            tools.TrySetRuntimeToolFuelNormalized(id, fuel);
            tools.EquipTool(id, false);
            tools.TrySetActiveCategory(ToolCategory.ChainSaw, false);
            OnRentalStarted?.Invoke(id);
            OnRentalFuelChanged?.Invoke(id, record.RentalFuelNormalized);
            NotifyAvailabilityChanged();
        }

        if (saveProgress)
        {
            RequestSave();
        }

        return true;
    }

    /// <summary>The tools controller passes on every fuel change of the rented chainsaw; an empty tank ends the rental.</summary>
    public void NotifyRentalFuelChangedFromRuntime(string? chainsawId, float fuel)
    {
        if (!IsRentalActiveFor(chainsawId))
        {
            return;
        }

        SetRentalFuel(chainsawId!, fuel);
        if (GetSaveData().RentalFuelNormalized <= 0f)
        {
            CompleteRental(ChainsawRentalCompleteReason.FuelEnded);
        }
    }

    /// <summary>The chainsaw is being bought: a running rental of it ends as converted to a purchase.</summary>
    public void CompleteRentalByPermanentPurchase(string? chainsawId)
    {
        if (IsRentalActiveFor(chainsawId))
        {
            CompleteRental(ChainsawRentalCompleteReason.ConvertedToPermanentPurchase);
        }
    }

    /// <summary>Ends the running rental; false when none runs.</summary>
    public bool CompleteRental(ChainsawRentalCompleteReason reason)
    {
        var record = GetSaveData();
        if (!record.IsRentalActive)
        {
            return false;
        }

        var id = record.RentalChainsawId ?? string.Empty;
        var tools = ToolsController;
        if (reason == ChainsawRentalCompleteReason.FuelEnded && tools?.GetActiveChainsaw() is { } active)
        {
            active.StopCutting(ChainsawCutStopReason.NoFuel);
        }

        record.IsRentalActive = false;
        record.RentalFuelNormalized = 0f;
        record.LastRentalFinishedPlaytimeSeconds = GetCurrentPlaytimeSeconds();
        if (tools is not null && !string.IsNullOrWhiteSpace(id))
        {
            tools.TrySetRuntimeToolFuelNormalized(id, 0f);
            tools.TrySetActiveCategory(ToolCategory.Axe, false);
        }

        OnRentalCompleted?.Invoke(id, reason);
        OnRentalFuelChanged?.Invoke(id, 0f);
        NotifyAvailabilityChanged();
        RequestSave();
        if (reason == ChainsawRentalCompleteReason.FuelEnded && (Config is null || Config.ShowRentalExpiredWindow))
        {
            OnRentalExpiredWindowRequested?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// The live rental record inside the document's tools record (made when missing); every change is part of the
    /// next save. Without a save document a record of this service's own is used.
    /// </summary>
    public ChainsawRentalSaveData GetSaveData()
    {
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } data)
        {
            data.Tools ??= new ToolsSaveData();
            return data.Tools.ChainsawRental ??= new ChainsawRentalSaveData();
        }

        return _detachedRecord ??= new ChainsawRentalSaveData();
    }

    /// <summary>Announces whether the pedestal may rent the rented (or else the selected) chainsaw.</summary>
    public void NotifyAvailabilityChanged()
    {
        if (ToolsController is not { } tools)
        {
            return;
        }

        var id = RentalChainsawId;
        if (string.IsNullOrWhiteSpace(id))
        {
            id = tools.GetSelectedToolId(ToolCategory.ChainSaw);
        }

        OnRentalAvailabilityChanged?.Invoke(id, CanRentFromPedestal(id));
    }

    /// <summary>Saved play time in whole seconds (negatives read 0; 0 without a document).</summary>
    public static float GetCurrentPlaytimeSeconds() =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data?.Analytics is { } analytics ? Math.Max(analytics.Playtime, 0) : 0f;

    private float GetInitialFuelNormalized(float overrideFuel)
    {
        if (overrideFuel >= 0f)
        {
            return Math.Min(overrideFuel, 1f);
        }

        return Config is { } config ? Math.Clamp(config.RentalInitialFuelNormalized, 0f, 1f) : 1f;
    }

    private bool CanUseRentalSystem(string? chainsawId) =>
        ToolsController is { } tools && !string.IsNullOrWhiteSpace(chainsawId) && tools.IsToolInCategory(chainsawId, ToolCategory.ChainSaw);

    private void SetRentalFuel(string id, float fuel)
    {
        var record = GetSaveData();
        record.RentalFuelNormalized = Math.Clamp(fuel, 0f, 1f);
        OnRentalFuelChanged?.Invoke(id, record.RentalFuelNormalized);
    }

    private void OnLoadSave(SaveData _)
    {
        GetSaveData();
        NotifyAvailabilityChanged();
    }

    private static void RequestSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }
}
