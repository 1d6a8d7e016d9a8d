using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>A tool's shop state at the moment of the query (made fresh on every query).</summary>
public sealed record ToolShopItemState
{
    public bool IsUnlocked { get; init; }

    public bool IsSelected { get; init; }

    public bool IsMaxLevel { get; init; }

    /// <summary>The internal level, 0 up to the tool's highest level.</summary>
    public int UpgradeLevel { get; init; }

    /// <summary>The level as the player reads it.</summary>
    public int DisplayLevel { get; init; }

    public int MaxDisplayLevel { get; init; }

    /// <summary>The next upgrade's soft price; 0 at the highest level.</summary>
    public int NextUpgradePrice { get; init; }
}

/// <summary>What a goods card shows of a tool and what its button does (made fresh on every query).</summary>
public sealed record ToolShopPresentationData
{
    public bool IsUnlocked { get; init; }

    public bool IsSelected { get; init; }

    public bool IsMaxLevel { get; init; }

    public int UpgradeLevel { get; init; }

    public int DisplayLevel { get; init; }

    public int MaxDisplayLevel { get; init; }

    public bool CanBuy { get; init; }

    public bool CanUpgrade { get; init; }

    public bool CanSelect { get; init; }

    /// <summary>The card's button upgrades rather than buys.</summary>
    public bool IsUpgradeAction { get; init; }

    /// <summary>The price of that action; none at the highest level.</summary>
    public Price? CurrentActionPrice { get; init; }
}
