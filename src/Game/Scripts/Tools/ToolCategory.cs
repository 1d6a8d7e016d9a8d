namespace Calderwynfield.Tools;

/// <summary>The kind of a tool; the player holds the selected tool of one category at a time.</summary>
public enum ToolCategory
{
    Axe = 0,
    ChainSaw = 1,
    Machete = 2,
}
