namespace Calderwynfield.Tools;

/// <summary>What a grant changed.</summary>
[Serializable]
public class ToolGrantResult
{
    /// <summary>The tool was locked and is now unlocked.</summary>
    public bool WasUnlocked;

    /// <summary>The tool became the selection of its category.</summary>
    public bool WasSelected;

    /// <summary>The level was changed.</summary>
    public bool WasUpgradeChanged;

    /// <summary>The level before the grant.</summary>
    public int PreviousLevel;

    /// <summary>The level after the grant.</summary>
    public int NewLevel;
}
