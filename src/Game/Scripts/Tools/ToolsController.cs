using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The player's tool holder: which kind of tool is in the player's hands, and the active axe.</summary>
public class ToolsController : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private ToolCategory _activeToolCategory = ToolCategory.Axe;
    [SerializeField] private Axe? _activeAxe;

    /// <summary>Raised whenever the active axe may have changed: with the axe when it is shown and equipped, else with none.</summary>
    public static event Action<Axe?>? OnActiveAxeChanged;

    /// <summary>The category of the tool in the player's hands.</summary>
    public ToolCategory ActiveToolCategory => _activeToolCategory;

    /// <summary>The active axe, or none.</summary>
    public Axe? GetActiveAxe() => _activeAxe is not null && Alive(_activeAxe) ? _activeAxe : null;

    /// <summary>True when the category is the active one.</summary>
    public bool IsCategoryActive(ToolCategory category) => _activeToolCategory == category;

    /// <summary>The axe the controller holds (the player builder sets it).</summary>
    public Axe? Axe
    {
        get => _activeAxe;
        set => _activeAxe = value;
    }

    /// <summary>Switches the active category, also while tools are blocked, and announces the active axe.</summary>
    public bool ForceSetActiveCategory(ToolCategory category, bool immediate)
    {
        _activeToolCategory = category;
        OnActiveAxeChanged?.Invoke(category == ToolCategory.Axe ? GetActiveAxe() : null);
        return true;
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnActiveAxeChanged = null);
        return true;
    }
}
