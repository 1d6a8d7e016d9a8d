/*
 * Switches a station warehouse between its three looks by toggling two visual objects and two
 * interaction components. The three Show methods set all four, so the result does not depend on
 * what was shown before, and then have the unlock controller work out its own availability. The
 * warehouse decides which look applies; no current look is stored here.
 */
using Calderwynfield.Carrying;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>What shows of a station warehouse: nothing, the closed preview with its unlock point, or the opened warehouse with its drop zone and Put point.</summary>
public sealed class StationWarehousePresentation : Behaviour
{
    [SerializeField] private GameObject? _closedPreview;
    [SerializeField] private GameObject? _openedWarehouse;
    [SerializeField] private StationWarehouseReceiverZone? _receiverZone;
    [SerializeField] private CarryablePlacementInteractable? _placementInteractable;
    [SerializeField] private StationWarehouseUnlockController? _unlockController;

    public GameObject? ClosedPreview
    {
        get => _closedPreview;
        set => _closedPreview = value;
    }

    public GameObject? OpenedWarehouse
    {
        get => _openedWarehouse;
        set => _openedWarehouse = value;
    }

    public StationWarehouseReceiverZone? ReceiverZone
    {
        get => _receiverZone;
        set => _receiverZone = value;
    }

    public CarryablePlacementInteractable? PlacementInteractable
    {
        get => _placementInteractable;
        set => _placementInteractable = value;
    }

    public StationWarehouseUnlockController? UnlockController
    {
        get => _unlockController;
        set => _unlockController = value;
    }

    public void ShowHidden()
    {
        SetObject(_closedPreview, false);
        SetObject(_openedWarehouse, false);
        SetComponent(_receiverZone, false);
        SetComponent(_placementInteractable, false);
        RefreshUnlockInteractionAvailability();
    }

    public void ShowClosedPreview()
    {
        SetObject(_closedPreview, true);
        SetObject(_openedWarehouse, false);
        SetComponent(_receiverZone, false);
        SetComponent(_placementInteractable, false);
        RefreshUnlockInteractionAvailability();
    }

    /// <summary>
    /// With isGameplayEnabled false the opened warehouse is still visible, but its drop zone and
    /// Put point stay off, so it takes no items through them.
    /// </summary>
    public void ShowOpenedWarehouse(bool isGameplayEnabled)
    {
        SetObject(_closedPreview, false);
        SetObject(_openedWarehouse, true);
        SetComponent(_receiverZone, isGameplayEnabled);
        SetComponent(_placementInteractable, isGameplayEnabled);
        RefreshUnlockInteractionAvailability();
    }

    public void RefreshUnlockInteractionAvailability()
    {
        // References are filled before use because a caller may refresh the unlock point without
        // having shown anything first.
        AssignMissingReferences();
        if (_unlockController is not null && Alive(_unlockController))
        {
            _unlockController.RefreshInteractionAvailability();
        }
    }

    /// <summary>
    /// Only references that are still null are searched for. Inactive objects are included, since a
    /// hidden drop zone or Put point is itself inactive. The unlock controller is looked for on
    /// this object and upwards, the other two downwards.
    /// </summary>
    private void AssignMissingReferences()
    {
        _receiverZone ??= GetComponentInChildren<StationWarehouseReceiverZone>(true);
        _placementInteractable ??= GetComponentInChildren<CarryablePlacementInteractable>(true);
        _unlockController ??= GetComponentInParent<StationWarehouseUnlockController>(true);
    }

    private static void SetObject(GameObject? go, bool active)
    {
        if (go is not null && Alive(go))
        {
            go.SetActive(active);
        }
    }

    /// <summary>
    /// Turns off the component's whole game object too, so a trigger collider on it goes with it.
    /// The component must therefore sit on its own child object, not on the warehouse's root.
    /// </summary>
    private static void SetComponent(Behaviour? component, bool on)
    {
        if (component is not null && Alive(component))
        {
            component.enabled = on;
            component.gameObject.SetActive(on);
        }
    }
}
