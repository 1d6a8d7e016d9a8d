using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// The way everything outside the tools controller changes or asks about the player's tools: the shop, the stands,
/// the chainsaw pedestal and refuel station, the fuel panel, the HUD's tool switch and the wheel of fortune. It
/// checks its inputs against the configurations, pays soft-currency purchases and upgrades through the event hub,
/// hands out tools with a record of what changed, fronts the chainsaw's fuel and rental, and passes the
/// controller's fuel events on for chainsaws only. It keeps no state besides its two references and never saves:
/// its callers do.
/// </summary>
public sealed class ToolsInventoryService : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private ChainsawRentalService? _chainsawRentalService;

    /// <summary>A chainsaw's fuel changed, with its id and the fuel 0..1.</summary>
    public static event Action<string, float>? OnChainsawFuelChanged;

    /// <summary>A chainsaw was tried with an empty tank, with its id.</summary>
    public static event Action<string>? OnChainsawNoFuelTried;

    public ToolsController? ToolsController
    {
        get => _toolsController is not null && Alive(_toolsController) ? _toolsController : _toolsController = GetComponent<ToolsController>();
        set => _toolsController = value;
    }

    /// <summary>The rental (optional; the tools controller's, or one on the same object, when not set).</summary>
    public ChainsawRentalService? ChainsawRentalService
    {
        get
        {
            if (_chainsawRentalService is not null && Alive(_chainsawRentalService))
            {
                return _chainsawRentalService;
            }

            _chainsawRentalService = ToolsController?.ChainsawRentalService ?? GetComponent<ChainsawRentalService>();
            return _chainsawRentalService;
        }
        set => _chainsawRentalService = value;
    }

    protected override void OnEnable()
    {
        ToolsController.OnToolFuelChanged += HandleToolFuelChanged;
        ToolsController.OnToolNoFuelTried += HandleToolNoFuelTried;
    }

    protected override void OnDisable()
    {
        ToolsController.OnToolFuelChanged -= HandleToolFuelChanged;
        ToolsController.OnToolNoFuelTried -= HandleToolNoFuelTried;
    }

    // ---- Queries ----

    public bool IsToolUnlocked(ToolConfig? config) => config is not null && IsToolUnlocked(config.Id);

    public bool IsToolUnlocked(string? id) => ToolsController is { } tools && !string.IsNullOrWhiteSpace(id) && tools.IsToolUnlocked(id);

    /// <summary>The configuration's tool is the selected one of its category.</summary>
    public bool IsToolSelected(ToolConfig? config) =>
        config is not null && ToolsController is { } tools && !string.IsNullOrWhiteSpace(config.Id)
        && string.Equals(tools.GetSelectedToolId(config.Category), config.Id, StringComparison.Ordinal);

    public int GetToolUpgradeLevel(ToolConfig? config) =>
        config is not null && ToolsController is { } tools ? tools.GetToolUpgradeLevel(config.Id) : 0;

    /// <summary>Owned and not already the selected tool of its category.</summary>
    public bool CanSelectTool(ToolConfig? config) => IsToolUnlocked(config) && !IsToolSelected(config);

    /// <summary>The save system and the player's wallet exist.</summary>
    public bool HasSoftCurrencyData() => SaveSystem.Instance is { } save && Alive(save) && save.Data?.Resources is not null;

    /// <summary>Locked, bought with soft currency, and the wallet covers the unlock price.</summary>
    public bool CanBuyToolBySoft(ToolConfig? config) =>
        config is not null && ToolsController is not null && HasSoftCurrencyData() && !IsToolUnlocked(config)
        && config.UnlockType == ToolUnlockType.SoftCurrency && Wallet()!.IsEnoughCurrency(CreateSoftPrice(config.SoftUnlockPrice));

    /// <summary>Owned, below its top level, and the wallet covers the next step.</summary>
    public bool CanUpgradeToolBySoft(ToolConfig? config)
    {
        if (config is null || ToolsController is null || !HasSoftCurrencyData() || !IsToolUnlocked(config))
        {
            return false;
        }

        var level = GetToolUpgradeLevel(config);
        return level < config.MaxUpgradeLevel && Wallet()!.IsEnoughCurrency(CreateSoftPrice(config.GetUpgradePrice(level)));
    }

    public bool IsChainsawUnlocked(string? id) => ValidateChainsawId(id) && ToolsController!.IsToolUnlocked(id);

    /// <summary>Some chainsaw configuration is owned.</summary>
    public bool HasUnlockedChainsaw() => ToolsController is { } tools && tools.HasUnlockedToolInCategory(ToolCategory.ChainSaw);

    /// <summary>A known chainsaw that the player owns or rents.</summary>
    public bool IsChainsawAvailableForUse(string? id) => ValidateChainsawId(id) && ToolsController!.IsToolAvailableForUse(id);

    public bool IsChainsawRentalActive(string? id) => ChainsawRentalService is { } rental && rental.IsRentalActiveFor(id);

    public int GetChainsawUpgradeLevel(string? id) => ValidateChainsawId(id) ? ToolsController!.GetToolUpgradeLevel(id) : 0;

    /// <summary>The chainsaw's fuel as the controller answers it (rented, live or stored); 0 for an invalid id.</summary>
    public float GetChainsawFuelNormalized(string? id) => ValidateChainsawId(id) ? ToolsController!.GetToolFuelNormalized(id) : 0f;

    public bool HasChainsawFuel(string? id) => GetChainsawFuelNormalized(id) > 0f;

    public bool TryGetToolConfig(string? id, out ToolConfig? config)
    {
        config = null;
        return ToolsController is { } tools && tools.TryGetToolConfig(id, out config);
    }

    public bool TryGetChainsawConfig(string? id, out ToolConfig? config)
    {
        config = null;
        if (!ValidateChainsawId(id) || !ToolsController!.TryGetToolConfig(id, out var found) || !ValidateChainsawConfig(found))
        {
            return false;
        }

        config = found;
        return true;
    }

    /// <summary>The rental allows a pedestal rental of the chainsaw now.</summary>
    public bool CanRentChainsawFromPedestal(string? id) => ChainsawRentalService is { } rental && rental.CanRentFromPedestal(id);

    /// <summary>The selected id of the chainsaw category (empty when none or without a controller).</summary>
    public string GetSelectedChainsawId() => ToolsController?.GetSelectedToolId(ToolCategory.ChainSaw) ?? string.Empty;

    /// <summary>A not blank id of a known configuration of the chainsaw category.</summary>
    public bool ValidateChainsawId(string? id) =>
        !string.IsNullOrWhiteSpace(id) && ToolsController is { } tools && tools.TryGetToolConfig(id, out var config)
        && config!.Category == ToolCategory.ChainSaw;

    public bool ValidateChainsawConfig(ToolConfig? config) => config is not null && config.Category == ToolCategory.ChainSaw;

    /// <summary>A new soft-currency price of the amount.</summary>
    public static Price CreateSoftPrice(int amount) => new() { Type = PriceType.SoftCurrency, Amount = amount };

    // ---- Soft-currency purchases and upgrades ----

    /// <summary>Buys a locked soft-currency tool: pays, unlocks (a chainsaw keeps its stored fuel), selects and announces it.</summary>
    public bool TryBuyToolBySoft(ToolConfig? config, out Price? spentPrice)
    {
        spentPrice = null;
        if (config is null || ToolsController is not { } tools || !HasSoftCurrencyData() || IsToolUnlocked(config)
            || config.UnlockType != ToolUnlockType.SoftCurrency)
        {
            return false;
        }

        var price = CreateSoftPrice(config.SoftUnlockPrice);
        if (!Wallet()!.IsEnoughCurrency(price) || !GlobalEventsManager.TrySpendSoftCurrency(price.Amount))
        {
            return false;
        }

        tools.UnlockTool(config.Id, false);
        SelectAndSwitch(tools, config, forceCategory: false);
        RaisePurchased(config);
        spentPrice = price;
        return true;
    }

    /// <summary>Raises an owned tool's level by one for the price of that step; an axe's upgrade is announced.</summary>
    public bool TryUpgradeToolBySoft(ToolConfig? config, out Price? spentPrice)
    {
        spentPrice = null;
        if (config is null || ToolsController is not { } tools || !HasSoftCurrencyData() || !IsToolUnlocked(config))
        {
            return false;
        }

        var level = tools.GetToolUpgradeLevel(config.Id);
        if (level >= config.MaxUpgradeLevel)
        {
            return false;
        }

        var price = CreateSoftPrice(config.GetUpgradePrice(level));
        if (!Wallet()!.IsEnoughCurrency(price) || !GlobalEventsManager.TrySpendSoftCurrency(price.Amount))
        {
            return false;
        }

        tools.SetToolUpgradeLevel(config.Id, level + 1);
        if (config.Category == ToolCategory.Axe)
        {
            GlobalEventsManager.AxeUpgraded(config.Id, level + 1);
        }

        spentPrice = price;
        return true;
    }

    // ---- Selection ----

    /// <summary>
    /// Selects the tool and, unless the tools are blocked, makes its category active. The answer is the category
    /// switch's: false while blocked, although the selection is recorded.
    /// </summary>
    public bool TrySelectTool(ToolConfig? config) => config is not null && TrySelectTool(config.Id);

    /// <inheritdoc cref="TrySelectTool(ToolConfig?)"/>
    public bool TrySelectTool(string? id)
    {
        if (ToolsController is not { } tools || !tools.TryGetToolConfig(id, out var config) || !tools.EquipTool(id, false))
        {
            return false;
        }

        return !tools.IsBlocked && tools.TrySetActiveCategory(config!.Category, false);
    }

    /// <summary>Selects an owned or rented chainsaw (no category switch).</summary>
    public bool TrySelectChainsaw(string? id) => IsChainsawAvailableForUse(id) && ToolsController!.EquipTool(id, false);

    // ---- Grants ----

    /// <summary>Unlocks a locked tool (no fuel fill).</summary>
    public ToolGrantResult UnlockTool(ToolConfig? config)
    {
        var result = new ToolGrantResult();
        if (config is null || ToolsController is not { } tools || IsToolUnlocked(config))
        {
            return result;
        }

        tools.UnlockTool(config.Id, false);
        result.WasUnlocked = tools.IsToolUnlocked(config.Id);
        return result;
    }

    /// <summary>Unlocks the tool, then selects it and, unless blocked, switches to its category.</summary>
    public ToolGrantResult UnlockAndSelectTool(ToolConfig? config)
    {
        var result = UnlockTool(config);
        if (config is not null && ToolsController is { } tools && tools.EquipTool(config.Id, false))
        {
            result.WasSelected = true;
            if (!tools.IsBlocked)
            {
                tools.TrySetActiveCategory(config.Category, false);
            }
        }

        return result;
    }

    /// <summary>Raises the tool's level to at least the minimum (clamped to the tool's range).</summary>
    public ToolGrantResult EnsureMinimumUpgradeLevel(ToolConfig? config, int minimumLevel)
    {
        var result = new ToolGrantResult();
        if (config is null || ToolsController is not { } tools)
        {
            return result;
        }

        var current = tools.GetToolUpgradeLevel(config.Id);
        result.PreviousLevel = result.NewLevel = current;
        var minimum = Math.Clamp(minimumLevel, 0, Math.Max(0, config.MaxUpgradeLevel));
        if (current < minimum)
        {
            tools.SetToolUpgradeLevel(config.Id, minimum);
            result.WasUpgradeChanged = true;
            result.NewLevel = minimum;
        }

        return result;
    }

    /// <summary>Adds levels (clamped to the tool's range); nothing for a delta of 0 or less.</summary>
    public ToolGrantResult AddUpgradeLevels(ToolConfig? config, int levelDelta)
    {
        var result = new ToolGrantResult();
        if (config is null || ToolsController is not { } tools || levelDelta <= 0)
        {
            return result;
        }

        var current = tools.GetToolUpgradeLevel(config.Id);
        result.PreviousLevel = result.NewLevel = current;
        var target = (int)Math.Clamp((long)current + levelDelta, 0, Math.Max(0, config.MaxUpgradeLevel));
        if (target != current)
        {
            tools.SetToolUpgradeLevel(config.Id, target);
            result.WasUpgradeChanged = true;
            result.NewLevel = target;
        }

        return result;
    }

    /// <summary>Unlocks the tool, raises it to its minimum level and, when asked, selects it.</summary>
    public ToolGrantResult GrantTool(ToolGrantData? grantData)
    {
        if (grantData?.ToolConfig is not { } config || ToolsController is not { } tools)
        {
            return new ToolGrantResult();
        }

        var unlocked = UnlockTool(config);
        var result = EnsureMinimumUpgradeLevel(config, grantData.MinimumUpgradeLevel);
        result.WasUnlocked = unlocked.WasUnlocked;
        if (grantData.SelectAfterGrant && tools.EquipTool(config.Id, false))
        {
            result.WasSelected = true;
            if (!tools.IsBlocked)
            {
                tools.TrySetActiveCategory(config.Category, false);
            }
        }

        return result;
    }

    /// <summary>One <see cref="GrantTool"/> result per entry, in order.</summary>
    public List<ToolGrantResult> GrantTools(IEnumerable<ToolGrantData?>? grants) =>
        grants is null ? new() : grants.Select(GrantTool).ToList();

    public ToolGrantResult GrantPurchasedTool(ToolConfig? config) => GrantPurchasedToolInternal(config, true);

    /// <summary>A bought tool: a chainsaw with a full tank; any other is granted and, when newly unlocked, an axe is announced.</summary>
    public ToolGrantResult GrantPurchasedToolInternal(ToolConfig? config, bool select)
    {
        if (config is null)
        {
            return new ToolGrantResult();
        }

        if (config.Category == ToolCategory.ChainSaw)
        {
            return GrantPurchasedChainsawInternal(config, select);
        }

        var result = GrantTool(new ToolGrantData { ToolConfig = config, MinimumUpgradeLevel = 0, SelectAfterGrant = select });
        if (result.WasUnlocked && config.Category == ToolCategory.Axe)
        {
            GlobalEventsManager.AxePurchased(config.Id);
        }

        return result;
    }

    public ToolGrantResult GrantPurchasedChainsaw(ToolConfig? config) => GrantPurchasedChainsawInternal(config, true);

    /// <summary>
    /// A bought chainsaw: a running rental of it ends as converted, it is unlocked with a full tank, selected and
    /// made active (also while blocked) when asked, and the purchase is announced (also when it was owned).
    /// </summary>
    public ToolGrantResult GrantPurchasedChainsawInternal(ToolConfig? config, bool select)
    {
        var result = new ToolGrantResult();
        if (!ValidateChainsawConfig(config) || ToolsController is not { } tools)
        {
            return result;
        }

        var wasOwned = tools.IsToolUnlocked(config!.Id);
        ChainsawRentalService?.CompleteRentalByPermanentPurchase(config.Id);
        tools.UnlockTool(config.Id, true);
        result.WasUnlocked = !wasOwned && tools.IsToolUnlocked(config.Id);
        if (select)
        {
            result.WasSelected = tools.EquipTool(config.Id, false);
            tools.ForceSetActiveCategory(ToolCategory.ChainSaw, false);
        }

        GlobalEventsManager.ChainsawPurchased(config.Id);
        return result;
    }

    /// <summary>A purchase of the id's chainsaw; true when it unlocked it or it is owned now.</summary>
    public bool TryApplyChainsawPurchase(string? id)
    {
        if (!TryGetChainsawConfig(id, out var config))
        {
            return false;
        }

        var result = GrantPurchasedChainsawInternal(config, true);
        return result.WasUnlocked || IsToolUnlocked(config);
    }

    public bool TryUnlockTool(string? id)
    {
        if (!TryGetToolConfig(id, out var config))
        {
            return false;
        }

        return UnlockTool(config).WasUnlocked || IsToolUnlocked(config);
    }

    public bool TryUnlockChainsaw(string? id)
    {
        if (!TryGetChainsawConfig(id, out var config))
        {
            return false;
        }

        return UnlockTool(config).WasUnlocked || IsToolUnlocked(config);
    }

    // ---- Chainsaw fuel and level ----

    public bool TrySetChainsawUpgradeLevel(string? id, int level)
    {
        if (!ValidateChainsawId(id))
        {
            return false;
        }

        ToolsController!.SetToolUpgradeLevel(id, level);
        return true;
    }

    public bool TrySetChainsawFuelNormalized(string? id, float fuel) => ValidateChainsawId(id) && ToolsController!.TrySetToolFuelNormalized(id, fuel);

    /// <summary>Burns fuel (down to 0); false for an amount of 0 or less or an empty tank.</summary>
    public bool TryConsumeChainsawFuel(string? id, float amount)
    {
        if (!ValidateChainsawId(id) || !(amount > 0f))
        {
            return false;
        }

        var current = GetChainsawFuelNormalized(id);
        return current > 0f && ToolsController!.TrySetToolFuelNormalized(id, current - amount);
    }

    /// <summary>Adds fuel (up to 1); false for an amount of 0 or less or a rented chainsaw.</summary>
    public bool TryAddChainsawFuel(string? id, float normalizedAmount)
    {
        if (!ValidateChainsawId(id) || !(normalizedAmount > 0f) || IsChainsawRentalActive(id))
        {
            return false;
        }

        return ToolsController!.TrySetToolFuelNormalized(id, Math.Min(GetChainsawFuelNormalized(id) + normalizedAmount, 1f));
    }

    /// <summary>Fills the tank; false for a rented chainsaw.</summary>
    public bool TryRefillChainsawFuel(string? id) =>
        ValidateChainsawId(id) && !IsChainsawRentalActive(id) && ToolsController!.TrySetToolFuelNormalized(id, 1f);

    // ---- Rental ----

    /// <summary>Asks the rental for a rental of the chainsaw (its configured tank, saved); false without a rental.</summary>
    public bool TryGrantChainsawRental(string? id, ChainsawRentalSource source, bool ignoreCooldown, bool refillIfAlreadyActive) =>
        ChainsawRentalService is { } rental && rental.TryGrantChainsawRental(id, source, ignoreCooldown, refillIfAlreadyActive, -1f, true);

    /// <summary>The wheel's first step: a running rental gets a full tank again and the chainsaw is selected.</summary>
    public bool TryRefillActiveRentalChainsaw(bool saveProgress, out ChainsawRewardGrantResult result)
    {
        result = default;
        if (ChainsawRentalService is not { } rental || ToolsController is not { } tools || !rental.IsRentalActive
            || string.IsNullOrWhiteSpace(rental.RentalChainsawId))
        {
            return false;
        }

        var id = rental.RentalChainsawId;
        if (!rental.TryGrantChainsawRental(id, ChainsawRentalSource.FutureWheelReward, true, true, 1f, saveProgress))
        {
            return false;
        }

        var equipped = TrySelectChainsaw(id);
        SwitchToChainsawUnlessBlocked(tools);
        result = new ChainsawRewardGrantResult(true, false, true, equipped);
        return true;
    }

    /// <summary>
    /// The wheel of fortune's chainsaw prize: refills a running rental, else fills an owned chainsaw, else starts a
    /// rental with a full tank even during the cooldown; the chainsaw is selected and, unless blocked, taken in hand.
    /// </summary>
    public ChainsawRewardGrantResult GrantChainsawDemoOrRefillAndEquip(bool saveProgress)
    {
        if (ToolsController is not { } tools)
        {
            Debug.LogWarning("ToolsInventoryService: ToolsController не готов для выдачи wheel-награды бензопилы.", this);
            return default;
        }

        if (TryRefillActiveRentalChainsaw(saveProgress, out var refilled))
        {
            return refilled;
        }

        if (!tools.TryGetFirstToolConfigByCategory(ToolCategory.ChainSaw, out var config) || config is null)
        {
            Debug.LogWarning("ToolsInventoryService: не найден конфиг бензопилы для wheel reward.", this);
            return default;
        }

        bool equipped;
        if (tools.IsToolUnlocked(config.Id))
        {
            var filled = TryRefillChainsawFuel(config.Id);
            equipped = TrySelectChainsaw(config.Id);
            SwitchToChainsawUnlessBlocked(tools);
            return new ChainsawRewardGrantResult(true, false, filled, equipped);
        }

        var wasRented = IsChainsawRentalActive(config.Id);
        var granted = ChainsawRentalService is { } rental
                      && rental.TryGrantChainsawRental(config.Id, ChainsawRentalSource.FutureWheelReward, true, true, 1f, saveProgress);
        equipped = TrySelectChainsaw(config.Id);
        SwitchToChainsawUnlessBlocked(tools);
        return new ChainsawRewardGrantResult(granted, granted && !wasRented, granted, equipped);
    }

    // ---- Internals ----

    private static PlayerResourceData? Wallet() => SaveSystem.Instance is { } save && Alive(save) ? save.Data?.Resources : null;

    private static void SwitchToChainsawUnlessBlocked(ToolsController tools)
    {
        if (!tools.IsBlocked)
        {
            tools.TrySetActiveCategory(ToolCategory.ChainSaw, false);
        }
    }

    private static void SelectAndSwitch(ToolsController tools, ToolConfig config, bool forceCategory)
    {
        if (!tools.EquipTool(config.Id, false))
        {
            return;
        }

        if (forceCategory)
        {
            tools.ForceSetActiveCategory(config.Category, false);
        }
        else if (!tools.IsBlocked)
        {
            tools.TrySetActiveCategory(config.Category, false);
        }
    }

    private static void RaisePurchased(ToolConfig config)
    {
        switch (config.Category)
        {
            case ToolCategory.ChainSaw:
                GlobalEventsManager.ChainsawPurchased(config.Id);
                break;
            case ToolCategory.Axe:
                GlobalEventsManager.AxePurchased(config.Id);
                break;
        }
    }

    private void HandleToolFuelChanged(string id, float fuel)
    {
        if (ToolsController is { } tools && tools.IsToolInCategory(id, ToolCategory.ChainSaw))
        {
            OnChainsawFuelChanged?.Invoke(id, fuel);
        }
    }

    private void HandleToolNoFuelTried(string id)
    {
        if (ToolsController is { } tools && tools.IsToolInCategory(id, ToolCategory.ChainSaw))
        {
            OnChainsawNoFuelTried?.Invoke(id);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnChainsawFuelChanged = null;
            OnChainsawNoFuelTried = null;
        });
        return true;
    }
}
