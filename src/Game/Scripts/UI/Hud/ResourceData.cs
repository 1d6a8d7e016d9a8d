using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>A change of money that the HUD shows as a toast.</summary>
public class ResourceData
{
    public ResourceData(int amount) => Amount = amount;

    public int Amount { get; }
}

/// <summary>Money earned, with its reason.</summary>
public sealed class ProfitData : ResourceData
{
    public ProfitData(ProfitTypes type, int amount) : base(amount) => Type = type;

    public ProfitTypes Type { get; }
}
