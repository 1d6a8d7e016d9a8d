using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Player;

/// <summary>
/// The base of every world object the player uses through the action button. It gives the object a kind, the
/// collider the look rays hit and an optional outline, answers the look rays' and the resolver's questions with
/// defaults that subclasses override, and hides its outline while a tutorial stage runs.
/// </summary>
public class Interactable : Behaviour, IInteraction
{
    /// <summary>The prefix of the default cursor text key; the kind's name follows it.</summary>
    public const string CursorKeyPrefix = "Cursor_";

    [SerializeField] private InteractableTypes _type;
    [SerializeField] private Collider? _collider;
    [SerializeField] private Outline? _outline;
    [SerializeField] private bool _isActive = true;
    [SerializeField] private bool _isOutlineBlockedByTutorial;

    public InteractableTypes Type => _type;

    /// <summary>False after <see cref="Disable"/>.</summary>
    public bool IsActive => _isActive;

    /// <summary>True from a tutorial stage's launch until the tutorial finishes.</summary>
    public bool IsOutlineBlockedByTutorial => _isOutlineBlockedByTutorial;

    /// <summary>The collider the look rays hit; may be absent.</summary>
    public Collider? InteractionCollider => _collider;

    /// <summary>The outline; may be absent.</summary>
    public Outline? OutlineComponent => _outline;

    /// <summary>Sets the kind, the collider and the outline (the scene builder does this before the object wakes).</summary>
    public void Configure(InteractableTypes type, Collider? collider, Outline? outline)
    {
        _type = type;
        _collider = collider;
        _outline = outline;
    }

    /// <summary>Whether the object is offered while the player carries items.</summary>
    public virtual bool AllowInteractionWithStackedCarryables => false;

    /// <summary>Whether a repeated look-ray hit of this object rebuilds the look context.</summary>
    public virtual bool ShouldRefreshLookContext => false;

    /// <summary>Whether the object wins over a carryable in view even without an interaction type of its own.</summary>
    public virtual bool ShouldPrioritizeOverCarryable => true;

    /// <summary>The cursor text: the localisation of "Cursor_" and the kind's name.</summary>
    public virtual string GetCursorText() => Localization.Get(CursorKeyPrefix + _type);

    public virtual CursorIconTypes GetCursorIconType(InteractionTypes interactionType) => CursorIconTypes.Active;

    /// <summary>The look rays started looking at this object.</summary>
    public virtual void StartLooking()
    {
    }

    public virtual void Interact()
    {
    }

    public virtual bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        interactionType = InteractionTypes.Empty;
        return false;
    }

    public virtual bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        price = null;
        return false;
    }

    /// <summary>Handles the action itself; false when this object leaves it to the interaction handler.</summary>
    public virtual bool TryHandleInteraction(InteractionTypes interactionType) => false;

    /// <summary>The look rays stopped looking at this object.</summary>
    public virtual void StopLooking()
    {
    }

    /// <summary>Switches the outline on, unless the tutorial blocks it or there is none.</summary>
    public virtual void EnableOutline()
    {
        if (!_isOutlineBlockedByTutorial && _outline is not null && Alive(_outline))
        {
            _outline.enabled = true;
        }
    }

    public virtual void DisableOutline()
    {
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = false;
        }
    }

    /// <summary>Sets the active flag alone, leaving the collider and the outline to the subclass.</summary>
    protected void SetActiveFlag(bool active) => _isActive = active;

    /// <summary>Active again: the collider and the outline come back.</summary>
    public virtual void Enable()
    {
        _isActive = true;
        if (_collider is not null && Alive(_collider))
        {
            _collider.enabled = true;
        }

        EnableOutline();
    }

    /// <summary>Inactive: the collider and the outline go off.</summary>
    public virtual void Disable()
    {
        _isActive = false;
        if (_collider is not null && Alive(_collider))
        {
            _collider.enabled = false;
        }

        DisableOutline();
    }

    /// <summary>A tutorial stage launched: the outline is hidden and stays blocked until the tutorial finishes.</summary>
    public virtual void OnUpdateTutorialState(TutorialStageConfig config)
    {
        _isOutlineBlockedByTutorial = true;
        DisableOutline();
    }

    /// <summary>The tutorial finished: the block lifts; the outline returns at the next <see cref="EnableOutline"/>.</summary>
    public virtual void OnFinishTutorial() => _isOutlineBlockedByTutorial = false;

    protected virtual void HandleActivated()
    {
        TutorialStage.OnLaunchTutorialStage += OnUpdateTutorialState;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
    }

    protected virtual void HandleDeactivated()
    {
        TutorialStage.OnLaunchTutorialStage -= OnUpdateTutorialState;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
    }

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();
}
