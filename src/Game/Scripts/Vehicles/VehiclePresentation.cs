using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Switches a vehicle between its two looks: the wreck standing at its repair station and the repaired, drivable
/// vehicle. A new vehicle shows the wreck until its save record is applied or its repair finishes.
/// </summary>
public class VehiclePresentation : Behaviour
{
    [SerializeField] private GameObject? _repairStationRoot;
    [SerializeField] private GameObject? _interactiveVehicleRoot;

    /// <summary>The wreck with its repair station.</summary>
    public GameObject? RepairStationRoot
    {
        get => _repairStationRoot;
        set => _repairStationRoot = value;
    }

    /// <summary>The drivable vehicle with its driving components.</summary>
    public GameObject? InteractiveVehicleRoot
    {
        get => _interactiveVehicleRoot;
        set => _interactiveVehicleRoot = value;
    }

    protected override void Awake() => ApplyRepairState(false);

    /// <summary>Shows the wreck while not fully repaired and the drivable vehicle once it is; a missing root is skipped.</summary>
    public void ApplyRepairState(bool isFullyRepaired)
    {
        if (_repairStationRoot is not null && Alive(_repairStationRoot))
        {
            _repairStationRoot.SetActive(!isFullyRepaired);
        }

        if (_interactiveVehicleRoot is not null && Alive(_interactiveVehicleRoot))
        {
            _interactiveVehicleRoot.SetActive(isFullyRepaired);
        }
    }
}
