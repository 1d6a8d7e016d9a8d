namespace Calderwynfield.Carryables;

/// <summary>A fixed sale price for one item template.</summary>
[Serializable]
public class PriceOverrideEntry
{
    public CarryableId TemplateId;

    public int Price;
}
