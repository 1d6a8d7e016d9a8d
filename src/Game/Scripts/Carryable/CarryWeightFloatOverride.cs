namespace Calderwynfield.Carryables;

/// <summary>A value that replaces a default for the items of one load class.</summary>
[Serializable]
public struct CarryWeightFloatOverride
{
    public CarryWeight Weight;

    public float Value;

    public CarryWeightFloatOverride(CarryWeight weight, float value)
    {
        Weight = weight;
        Value = value;
    }
}
