using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Carrying;

/// <summary>The interactable in front of a placement target: it offers Put when the target accepts the top carried item.</summary>
public class CarryablePlacementInteractable : Interactable
{
    [SerializeField] private Behaviour? _placementTargetBehaviour;
    [NonSerialized] private ShoulderStack? _shoulderStack;

    /// <summary>The component that takes the item.</summary>
    public Behaviour? PlacementTargetBehaviour
    {
        get => _placementTargetBehaviour;
        set => _placementTargetBehaviour = value;
    }

    /// <summary>The target seen as a placement target, or none when it is not one.</summary>
    public ICarryablePlacementTarget? PlacementTarget => _placementTargetBehaviour as ICarryablePlacementTarget;

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    public override bool ShouldPrioritizeOverCarryable => false;

    /// <summary>"Put" only while Put is offered: with empty hands (after the delivery, say) the cursor says nothing the button does not.</summary>
    public override string GetCursorText() => CanPlaceTopCarryable() ? Localization.Get("Cursor_Put") : string.Empty;

    /// <summary>
    /// The cursor's mark only while Put is offered; so the look context changes when the target comes free or
    /// fills up (a station finishing its item, a stack filling), and the action button follows without a new look.
    /// </summary>
    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        interactionType == InteractionTypes.Put ? CursorIconTypes.Active : CursorIconTypes.Empty;

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = CanPlaceTopCarryable();
        interactionType = can ? InteractionTypes.Put : InteractionTypes.Empty;
        return can;
    }

    /// <summary>There is a target, the player's stack has a top item, and the target accepts it.</summary>
    public bool CanPlaceTopCarryable()
    {
        if (PlacementTarget is not { } target)
        {
            return false;
        }

        if (_shoulderStack is null || !Alive(_shoulderStack))
        {
            _shoulderStack = PlayerManager.Instance is { } player && Alive(player) ? player.GetComponent<ShoulderStack>() : null;
        }

        return _shoulderStack is not null && _shoulderStack.TryGetTopItem(out var top) && target.CanPlaceCarryable(top!);
    }

    protected override void Reset()
    {
        base.Reset();
        FindTarget();
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        FindTarget();
    }

    private void FindTarget()
    {
        if (_placementTargetBehaviour is not null)
        {
            return;
        }

        _placementTargetBehaviour = GetComponentsInParent<Behaviour>(true).FirstOrDefault(b => b is ICarryablePlacementTarget);
    }
}
