namespace Calderwynfield.WoodProccessing;

/// <summary>The size class of a wood item. The values are part of the save format.</summary>
public enum CarryableSizeCategory
{
    Small = 0,
    Middle = 1,
    Large = 2,
}
