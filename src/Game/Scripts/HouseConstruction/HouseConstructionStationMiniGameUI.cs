using Calderwynfield.Systems;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house construction station's window: its announcement that a purchase could not be paid.</summary>
public partial class HouseConstructionStationMiniGameUI
{
    /// <summary>A house construction purchase could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();
}
