namespace Calderwynfield.Carryables;

/// <summary>The load class of a carryable item: it picks the pickup settings and the item's share of the carried load.</summary>
public enum CarryWeight
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}
