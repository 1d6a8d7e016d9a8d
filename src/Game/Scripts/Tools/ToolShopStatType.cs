namespace Calderwynfield.Tools;

/// <summary>The tool stats the shop and the tool stands can show.</summary>
public enum ToolShopStatType
{
    None = 0,
    AxeForce = 1,
    AxeSpeed = 2,
    AxeWearResistance = 3,
    AxeBladeWidth = 4,
    AxeMaxCondition = 5,
    ChainsawPower = 6,
    ChainsawFuelEfficiency = 7,
}
