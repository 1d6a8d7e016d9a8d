namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Which wood, which size and which processing stage an item is. Descriptors are stored in save records, so the
/// field names and the enum values are part of the save format. The all-zero descriptor (<c>None</c>, <c>Small</c>,
/// <c>RawLog</c>) stands for "no descriptor".
/// </summary>
[Serializable]
public struct WoodResourceDescriptor : IEquatable<WoodResourceDescriptor>
{
    public WoodType WoodType;

    /// <summary>The size class.</summary>
    public CarryableSizeCategory SizeCategory;

    public WoodProcessingStage ProcessingStage;

    /// <summary>A descriptor of the three values.</summary>
    public WoodResourceDescriptor(WoodType woodType, CarryableSizeCategory sizeCategory, WoodProcessingStage processingStage)
    {
        WoodType = woodType;
        SizeCategory = sizeCategory;
        ProcessingStage = processingStage;
    }

    /// <summary>True when wood, size and stage are all equal.</summary>
    public readonly bool Equals(WoodResourceDescriptor other) =>
        WoodType == other.WoodType && SizeCategory == other.SizeCategory && ProcessingStage == other.ProcessingStage;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is WoodResourceDescriptor other && Equals(other);

    /// <summary>((wood × 397) ^ size) × 397 ^ stage, wrapping on overflow.</summary>
    public override readonly int GetHashCode()
    {
        unchecked
        {
            var hash = (int)WoodType;
            hash = (hash * 397) ^ (int)SizeCategory;
            hash = (hash * 397) ^ (int)ProcessingStage;
            return hash;
        }
    }

    /// <summary>"WoodType=Pine, SizeCategory=Large, ProcessingStage=RawLog".</summary>
    public override readonly string ToString() =>
        $"WoodType={WoodType}, SizeCategory={SizeCategory}, ProcessingStage={ProcessingStage}";

    public static bool operator ==(WoodResourceDescriptor left, WoodResourceDescriptor right) => left.Equals(right);

    public static bool operator !=(WoodResourceDescriptor left, WoodResourceDescriptor right) => !left.Equals(right);
}
