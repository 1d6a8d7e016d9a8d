namespace Calderwynfield.Vehicles;

/// <summary>A vehicle's fuel tank: level and capacity.</summary>
[Serializable]
public class VehicleFuelSaveData
{
    /// <summary>Fuel in the tank, from 0 (dry) to <see cref="MaxFuel"/>.</summary>
    public float CurrentFuel;

    /// <summary>The tank's capacity.</summary>
    public float MaxFuel;
}
