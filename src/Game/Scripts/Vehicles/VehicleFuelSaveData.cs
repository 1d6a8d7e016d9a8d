namespace Calderwynfield.Vehicles;

/// <summary>A vehicle's fuel tank: level and capacity.</summary>
[Serializable]
public class VehicleFuelSaveData
{
    /// <summary>The fuel level.</summary>
    public float CurrentFuel;

    /// <summary>The tank's capacity.</summary>
    public float MaxFuel;
}
