using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>The sale price factor of one size.</summary>
[Serializable]
public class SizeMultiplierEntry
{
    public CarryableSizeCategory SizeCategory;

    public float Multiplier = 1f;
}
