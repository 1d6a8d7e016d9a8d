using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// What the player's tools allow, as the HUD asks it: the selected chainsaw and whether a chainsaw may be used now
/// (it is a known chainsaw that the player owns). Reads the tools controller on the same object.
/// </summary>
public sealed class ToolsInventoryService : Behaviour
{
    [SerializeField] private ToolsController? _toolsController;

    public ToolsController? ToolsController
    {
        get => _toolsController ??= GetComponent<ToolsController>();
        set => _toolsController = value;
    }

    /// <summary>The id of the selected tool of the chainsaw category (empty when none).</summary>
    public string GetSelectedChainsawId() => ToolsController?.GetSelectedToolId(ToolCategory.ChainSaw) ?? string.Empty;

    /// <summary>False for an id that is not a known chainsaw; otherwise whether the player may use it now.</summary>
    public bool IsChainsawAvailableForUse(string? chainsawId) =>
        ToolsController is { } tools && tools.IsToolInCategory(chainsawId, ToolCategory.ChainSaw) && tools.IsToolAvailableForUse(chainsawId);
}
