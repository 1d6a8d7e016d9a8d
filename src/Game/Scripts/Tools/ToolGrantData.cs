namespace Calderwynfield.Tools;

/// <summary>A tool to hand out: which, at least at what level, and whether to select it afterwards.</summary>
[Serializable]
public class ToolGrantData
{
    /// <summary>The tool to grant.</summary>
    public ToolConfig? ToolConfig;

    /// <summary>The tool's level is raised to at least this (clamped to the tool's range).</summary>
    public int MinimumUpgradeLevel;

    /// <summary>Select the tool afterwards and, unless the tools are blocked, switch to its category.</summary>
    public bool SelectAfterGrant;
}
