using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Player;

/// <summary>
/// The action-button dispatcher on the player; other features reach the player's shoulder stack and tools
/// controller through it.
/// </summary>
public class InteractionHandler : Behaviour
{
    [SerializeField] private Vision? _vision;
    [SerializeField] private ShoulderStack? _stack;
    [SerializeField] private ToolsController? _toolsController;

    /// <summary>The look rays.</summary>
    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    /// <summary>The player's shoulder stack.</summary>
    public ShoulderStack? ShoulderStack
    {
        get => _stack;
        set => _stack = value;
    }

    /// <summary>The player's tools controller.</summary>
    public ToolsController? ToolsController
    {
        get => _toolsController;
        set => _toolsController = value;
    }
}
