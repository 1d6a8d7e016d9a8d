namespace Calderwynfield.Systems;

/// <summary>Graphics quality levels; stored only.</summary>
public enum QualityTypes
{
    Low = 0,
    Middle = 1,
    High = 2,
}
