using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Tools;

/// <summary>
/// What the chainsaw's pedestal and its fuel pump share: the saw they serve, the inventory they ask about it, the
/// model shown while they are offered, and the filter that picks the tool and rental events about their own saw.
/// Both work while logs ride on the shoulder.
/// </summary>
public abstract class ChainsawServiceInteractable : Interactable
{
    [SerializeField] private ToolConfig? _chainsawConfig;
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;
    [SerializeField] private GameObject? _visualRoot;

    /// <summary>The chainsaw this place serves.</summary>
    public ToolConfig? ChainsawConfig
    {
        get => _chainsawConfig;
        set => _chainsawConfig = value;
    }

    public ToolsInventoryService? ToolsInventoryService
    {
        get => _toolsInventoryService is not null && Alive(_toolsInventoryService) ? _toolsInventoryService : null;
        set => _toolsInventoryService = value;
    }

    /// <summary>The model; active exactly while the place is offered.</summary>
    public GameObject? VisualRoot
    {
        get => _visualRoot;
        set => _visualRoot = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>The id names this place's chainsaw.</summary>
    protected bool IsThisChainsaw(string? id) =>
        _chainsawConfig is not null && !string.IsNullOrWhiteSpace(id) && string.Equals(id, _chainsawConfig.Id, StringComparison.Ordinal);

    /// <summary>Shows or hides the model.</summary>
    protected void ShowVisual(bool shown)
    {
        if (_visualRoot is not null && Alive(_visualRoot))
        {
            _visualRoot.SetActive(shown);
        }
    }

    /// <summary>Turns the collider (and with it the look and the action button) on or off.</summary>
    protected void SetInteractable(bool on)
    {
        if (on)
        {
            Enable();
        }
        else
        {
            Disable();
        }
    }
}
