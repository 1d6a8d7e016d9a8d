using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// The tools shop's view of the player's tools: a facade over the tools inventory (the set one, else the one on
/// the player object) that answers a card's state and action, and buys, upgrades, grants and selects. Without an
/// inventory every tool reads locked at level 0 and every action fails.
/// </summary>
public sealed class ToolsShopService : Behaviour
{
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;

    public ToolsInventoryService? ToolsInventoryService
    {
        get => _toolsInventoryService;
        set => _toolsInventoryService = value;
    }

    /// <summary>The tool's state now; an all-false record without a configuration or an inventory.</summary>
    public ToolShopItemState GetState(ToolConfig? config)
    {
        if (config is null || !TryResolve(out var inventory))
        {
            return new ToolShopItemState();
        }

        var level = inventory.GetToolUpgradeLevel(config);
        var max = config.IsMaxLevel(level);
        return new ToolShopItemState
        {
            IsUnlocked = inventory.IsToolUnlocked(config),
            IsSelected = inventory.IsToolSelected(config),
            IsMaxLevel = max,
            UpgradeLevel = level,
            DisplayLevel = config.GetDisplayLevel(level),
            MaxDisplayLevel = config.GetDisplayLevel(config.MaxUpgradeLevel),
            NextUpgradePrice = max ? 0 : config.GetUpgradePrice(level),
        };
    }

    /// <summary>The state with what the card's button does: buy at the unlock price, upgrade, or nothing at the top.</summary>
    public ToolShopPresentationData GetPresentationData(ToolConfig? config)
    {
        var state = GetState(config);
        var data = new ToolShopPresentationData
        {
            IsUnlocked = state.IsUnlocked,
            IsSelected = state.IsSelected,
            IsMaxLevel = state.IsMaxLevel,
            UpgradeLevel = state.UpgradeLevel,
            DisplayLevel = state.DisplayLevel,
            MaxDisplayLevel = state.MaxDisplayLevel,
            CanBuy = CanBuy(config),
            CanUpgrade = CanUpgrade(config),
            CanSelect = CanSelect(config),
        };
        if (config is null)
        {
            return data;
        }

        if (!state.IsUnlocked)
        {
            return data with { IsUpgradeAction = false, CurrentActionPrice = ToolUnlockPriceFactory.CreateUnlockPrice(config) };
        }

        return state.IsMaxLevel
            ? data with { IsUpgradeAction = false, CurrentActionPrice = null }
            : data with { IsUpgradeAction = true, CurrentActionPrice = ToolsInventoryService.CreateSoftPrice(state.NextUpgradePrice) };
    }

    /// <summary>A soft-currency tool that can be bought now; any other kind: whether it is still locked.</summary>
    public bool CanBuy(ToolConfig? config)
    {
        if (config is null || !TryResolve(out var inventory))
        {
            return false;
        }

        return config.UnlockType == ToolUnlockType.SoftCurrency ? inventory.CanBuyToolBySoft(config) : !inventory.IsToolUnlocked(config);
    }

    public bool CanUpgrade(ToolConfig? config) => config is not null && TryResolve(out var inventory) && inventory.CanUpgradeToolBySoft(config);

    public bool CanSelect(ToolConfig? config) => config is not null && TryResolve(out var inventory) && inventory.CanSelectTool(config);

    /// <summary>Buys a soft-currency tool (paying) or grants a free one; other kinds are not bought here.</summary>
    public bool TryBuy(ToolConfig? config, out Price? spent)
    {
        spent = null;
        if (config is null || !TryResolve(out var inventory))
        {
            return false;
        }

        switch (config.UnlockType)
        {
            case ToolUnlockType.SoftCurrency:
                return inventory.TryBuyToolBySoft(config, out spent);
            case ToolUnlockType.Free:
                inventory.GrantPurchasedTool(config);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Upgrades for soft currency and saves on success.</summary>
    public bool TryUpgrade(ToolConfig? config, out Price? spent)
    {
        spent = null;
        if (config is null || !TryResolve(out var inventory) || !inventory.TryUpgradeToolBySoft(config, out spent))
        {
            return false;
        }

        Save();
        return true;
    }

    /// <summary>Unlocks and selects a tool that was paid for elsewhere (an advertisement); saves when it is owned now.</summary>
    public bool TryGrantPurchasedTool(ToolConfig? config)
    {
        if (config is null || !TryResolve(out var inventory))
        {
            Debug.LogWarning("[ToolsShopService] TryGrantPurchasedTool failed: missing ToolConfig or ToolsInventoryService.", this);
            return false;
        }

        var result = inventory.GrantPurchasedTool(config);
        var unlocked = inventory.IsToolUnlocked(config);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[ToolsShopService] TryGrantPurchasedTool. ToolId={0}, WasUnlocked={1}, WasSelected={2}, IsUnlockedNow={3}",
            config.Id, result.WasUnlocked, result.WasSelected, unlocked), this);
        if (!unlocked)
        {
            return false;
        }

        Save();
        return true;
    }

    public bool TrySelect(ToolConfig? config) => config is not null && TryResolve(out var inventory) && inventory.TrySelectTool(config);

    public static Price? CreateUnlockPrice(ToolConfig? config) => ToolUnlockPriceFactory.CreateUnlockPrice(config);

    private bool TryResolve(out ToolsInventoryService inventory)
    {
        if (_toolsInventoryService is not null && Alive(_toolsInventoryService))
        {
            inventory = _toolsInventoryService;
            return true;
        }

        inventory = null!;
        if (PlayerManager.Instance is not { } player || !Alive(player))
        {
            Debug.LogWarning("[ToolsShopService] PlayerManager.Instance is null. ToolsInventoryService could not be resolved.", this);
            return false;
        }

        if (player.GetComponent<ToolsInventoryService>() is not { } found)
        {
            Debug.LogWarning("[ToolsShopService] ToolsInventoryService was not found on PlayerManager.Instance.", this);
            return false;
        }

        inventory = _toolsInventoryService = found;
        return true;
    }

    private static void Save()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }
}
