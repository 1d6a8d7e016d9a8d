using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>The base sale price of one wood.</summary>
[Serializable]
public class WoodBasePriceEntry
{
    public WoodType WoodType;

    public int BasePrice;
}
