namespace Calderwynfield.Vehicles;

/// <summary>A vehicle's dents: the recorded impacts, oldest first.</summary>
[Serializable]
public class VehicleDamageSaveData
{
    /// <summary>At least one impact is recorded.</summary>
    public bool HasVisualDamage;

    /// <summary>The recorded impacts, oldest first.</summary>
    public List<VehicleImpactSaveData> Impacts = new();
}
