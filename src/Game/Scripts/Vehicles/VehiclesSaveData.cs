namespace Calderwynfield.Vehicles;

/// <summary>The save document's record of the vehicles.</summary>
[Serializable]
public class VehiclesSaveData
{
    /// <summary>One entry per vehicle.</summary>
    public List<VehicleSaveData> Vehicles = new();
}
