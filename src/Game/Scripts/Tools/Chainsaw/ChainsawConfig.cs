namespace Calderwynfield.Tools;

/// <summary>A chainsaw: its power and fuel economy by upgrade level.</summary>
public sealed class ChainsawConfig : ToolConfig
{
    /// <summary>Damage multiplier by upgrade level.</summary>
    public UpgradeableFloat Power = new();

    /// <summary>Fuel economy by upgrade level; higher burns less per tick.</summary>
    public UpgradeableFloat FuelEfficiency = new();

    public ChainsawConfig() => Category = ToolCategory.ChainSaw;

    public float GetPower(int level) => Power.Evaluate(level, MaxUpgradeLevel);

    public float GetFuelEfficiency(int level) => FuelEfficiency.Evaluate(level, MaxUpgradeLevel);

    public override bool TryGetShopStatValue(ToolShopStatType statType, int level, out float value)
    {
        (value, var known) = statType switch
        {
            ToolShopStatType.ChainsawPower => (GetPower(level), true),
            ToolShopStatType.ChainsawFuelEfficiency => (GetFuelEfficiency(level), true),
            _ => (0f, false),
        };
        return known;
    }
}
