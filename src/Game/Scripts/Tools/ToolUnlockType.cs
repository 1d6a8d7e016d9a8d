namespace Calderwynfield.Tools;

/// <summary>How a tool is unlocked.</summary>
public enum ToolUnlockType
{
    Free = 0,
    SoftCurrency = 1,
    Rewarded = 2,
}
