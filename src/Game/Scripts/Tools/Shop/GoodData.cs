using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// One good of a shop: how it is listed (category, rarity, name, icon), the tool it sells with the stats its card
/// shows, and its badges. A tool good takes its prices from its <see cref="ToolConfig"/>; <see cref="Price"/> is
/// then only a legacy copy. A buy button keeps the good it was bound to and hands it back with its click.
/// </summary>
public class GoodData : ConfigAsset
{
    /// <summary>The shop category the good is listed in.</summary>
    public ShopCategories Category;

    /// <summary>Picks the card's background and the icon's backing colour.</summary>
    public Rarity Rarity;

    /// <summary>Localisation key of the good's name.</summary>
    public string Name = string.Empty;

    /// <summary>The good's picture; may be absent.</summary>
    public Sprite? Icon;

    /// <summary>The price of a good that is not a tool.</summary>
    public Price? Price;

    /// <summary>The tool this good sells, or none.</summary>
    public ToolConfig? ToolConfig;

    /// <summary>The tool stats the good's card and stand slot show, in display order.</summary>
    public List<ToolShopStatViewData> ToolShopStats = new();

    /// <summary>Legacy record of a good that is not a tool; the shop reads only its model number.</summary>
    public Good? Good;

    /// <summary>Shows the recommended badge while the tool is still locked.</summary>
    public bool IsRecommended;

    /// <summary>Shows the profit badge.</summary>
    public bool HasSaleProfit;

    /// <summary>The percentage on the profit badge.</summary>
    public int ProfitPercent;

    /// <summary>True when the good sells a tool.</summary>
    public bool IsToolProperty => ToolConfig is not null;

    public bool IsTool() => IsToolProperty;

    public bool IsUpgradable() => IsToolProperty;

    /// <summary>The localised name.</summary>
    public string GetName() => Localization.Get(Name);
}

/// <summary>The kinds of legacy goods.</summary>
public enum GoodTypes
{
    None = 0,
    GameCurrency = 1,
}

/// <summary>The legacy record of a good that is not a tool.</summary>
[Serializable]
public sealed class Good
{
    public GoodTypes Type;

    /// <summary>Above 0: the good is not available yet (its card shows the "in development" lock during the tutorial).</summary>
    public int ModelNumber;

    public int PriorityNumber;

    public int Amount = 1;
}
