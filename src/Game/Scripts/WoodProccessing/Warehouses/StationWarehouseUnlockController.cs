/*
 * Offers the Open interaction of a closed station warehouse and leaves the decision to
 * StationWarehouse, whose CanOpen is asked again on each query. The interaction's own collider and
 * outline are kept in step by RefreshInteractionAvailability, which runs on activation, after an
 * Open attempt, when the warehouse reports a change of its opened state and when the presentation
 * asks. The subscription to that report lasts from activation to deactivation.
 */
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>The unlock point of a closed station warehouse: it offers Open at the warehouse's price while the warehouse can be opened.</summary>
public sealed class StationWarehouseUnlockController : Interactable
{
    /// <summary>Cursor text key of the unlock point.</summary>
    public const string CursorKey = "Cursor_StationWarehouseOpen";

    [SerializeField] private StationWarehouse? _warehouse;

    /// <summary>
    /// Set this before the object is activated: the setter does not subscribe to the new warehouse
    /// or unsubscribe from the old one.
    /// </summary>
    public StationWarehouse? Warehouse
    {
        get => _warehouse;
        set => _warehouse = value;
    }

    private bool HasWarehouse => _warehouse is not null && Alive(_warehouse);

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    public override bool ShouldPrioritizeOverCarryable => false;

    public override string GetCursorText() => HasWarehouse && _warehouse!.IsOpened ? string.Empty : Localization.Get(CursorKey);

    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        HasWarehouse && _warehouse!.IsOpened ? CursorIconTypes.Empty : base.GetCursorIconType(interactionType);

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = HasWarehouse && _warehouse!.CanOpen;
        interactionType = can ? InteractionTypes.Open : InteractionTypes.Empty;
        return can;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        // CanOpen is tested again here, so an already opened or unavailable warehouse gives a null
        // price and the method returns false.
        price = interactionType == InteractionTypes.Open && HasWarehouse && _warehouse!.CanOpen ? _warehouse.GetOpenPrice() : null;
        return price is not null;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.Open)
        {
            return false;
        }

        var opened = HasWarehouse && _warehouse!.TryOpen();
        // Runs after a refused attempt as well, so the point matches the warehouse's state
        // whatever TryOpen returned.
        RefreshInteractionAvailability();
        return opened;
    }

    /// <summary>Collider and outline on while the warehouse can be opened, off otherwise.</summary>
    public void RefreshInteractionAvailability()
    {
        AssignMissingReferences();
        if (HasWarehouse && _warehouse!.CanOpen)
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
        // The warehouse has to be found before the subscription below, which is skipped without
        // one.
        AssignMissingReferences();
        if (HasWarehouse)
        {
            _warehouse!.OnOpenedStateChanged += HandleOpenedStateChanged;
        }

        RefreshInteractionAvailability();
    }

    protected override void HandleDeactivated()
    {
        // Tests only for null, unlike HasWarehouse, so the handler is also taken off a warehouse
        // that is no longer alive.
        if (_warehouse is not null)
        {
            _warehouse.OnOpenedStateChanged -= HandleOpenedStateChanged;
        }

        base.HandleDeactivated();
    }

    private void HandleOpenedStateChanged(bool isOpened) => RefreshInteractionAvailability();

    private void AssignMissingReferences() => _warehouse ??= GetComponentInParent<StationWarehouse>(true);
}
