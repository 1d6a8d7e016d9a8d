using System.Numerics;

namespace Calderwynfield.Vehicles;

/// <summary>One recorded impact on a vehicle, in the damage component's local space.</summary>
[Serializable]
public class VehicleImpactSaveData
{
    /// <summary>Where the impact was.</summary>
    public Vector3 LocalPoint;

    /// <summary>The impact velocity as it was applied.</summary>
    public Vector3 LocalVelocity;
}
