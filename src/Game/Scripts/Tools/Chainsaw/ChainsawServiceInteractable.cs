using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tools;

/// <summary>
/// What the chainsaw's pedestal and its fuel pump share: the saw they serve, the inventory they ask about it, the
/// model shown while they are offered, the one interaction each offers, and the tutorial flag both wait on. While
/// awake each listens for a loaded document, the tutorial's finish and the unlocks and rentals of its own saw, and
/// redraws itself on each of them. Both work while logs ride on the shoulder.
/// </summary>
public abstract class ChainsawServiceInteractable : Interactable
{
    [SerializeField] private ToolConfig? _chainsawConfig;
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;
    [SerializeField] private GameObject? _visualRoot;

    private bool _isTutorialCompleted = true;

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

    /// <summary>The first-play tutorial is over, as the save said on waking or loading, or its finish since.</summary>
    public bool IsTutorialCompleted => _isTutorialCompleted;

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>The one interaction the place offers, while <see cref="IsOffered"/>.</summary>
    protected abstract InteractionTypes OfferedInteraction { get; }

    /// <summary>The place's saw is in the state the place serves.</summary>
    protected abstract bool IsOffered { get; }

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var offered = IsOffered;
        interactionType = offered ? OfferedInteraction : InteractionTypes.Empty;
        return offered;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != OfferedInteraction || !IsOffered)
        {
            return false;
        }

        HandleOfferedInteraction();
        return true;
    }

    /// <summary>A press of the action button on the offered interaction.</summary>
    protected abstract void HandleOfferedInteraction();

    /// <summary>Redraws the place from the saw's ownership, its rental and the tutorial.</summary>
    public abstract void RefreshState();

    /// <summary>The redraw after waking or a loaded document: at once, unless the place must wait for others to apply it.</summary>
    protected virtual void RefreshAfterLoad() => RefreshState();

    /// <summary>The id names this place's chainsaw.</summary>
    protected bool IsThisChainsaw(string? id) =>
        _chainsawConfig is not null && !string.IsNullOrWhiteSpace(id) && string.Equals(id, _chainsawConfig.Id, StringComparison.Ordinal);

    /// <summary>Redraws when the id names this place's chainsaw.</summary>
    protected void RefreshIfThisChainsaw(string? id)
    {
        if (IsThisChainsaw(id))
        {
            RefreshState();
        }
    }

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

    protected override void HandleActivated()
    {
        base.HandleActivated();
        SaveSystem.OnLoadSave += OnLoadSave;
        ToolsController.OnToolUnlocked += OnToolUnlocked;
        TutorialController.OnFinishTutorial += OnTutorialFinished;
        ChainsawRentalService.OnRentalStarted += RefreshIfThisChainsaw;
        ChainsawRentalService.OnRentalCompleted += OnRentalCompleted;
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data?.Tutorial is { } tutorial)
        {
            _isTutorialCompleted = tutorial.IsTutorialCompleted;
        }

        RefreshAfterLoad();
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        SaveSystem.OnLoadSave -= OnLoadSave;
        ToolsController.OnToolUnlocked -= OnToolUnlocked;
        TutorialController.OnFinishTutorial -= OnTutorialFinished;
        ChainsawRentalService.OnRentalStarted -= RefreshIfThisChainsaw;
        ChainsawRentalService.OnRentalCompleted -= OnRentalCompleted;
    }

    private void OnLoadSave(SaveData data)
    {
        _isTutorialCompleted = data?.Tutorial is { IsTutorialCompleted: true };
        RefreshAfterLoad();
    }

    private void OnToolUnlocked(ToolConfig config) => RefreshIfThisChainsaw(config?.Id);

    private void OnRentalCompleted(string id, ChainsawRentalCompleteReason reason) => RefreshIfThisChainsaw(id);

    private void OnTutorialFinished()
    {
        _isTutorialCompleted = true;
        RefreshState();
    }
}
