namespace Calderwynfield.Tools;

/// <summary>The chainsaw rental: whether one runs, for which chainsaw, its fuel and when the last one ended.</summary>
[Serializable]
public class ChainsawRentalSaveData
{
    /// <summary>A rental is running.</summary>
    public bool IsRentalActive;

    /// <summary>Tool id of the rented chainsaw; kept after the rental ends.</summary>
    public string RentalChainsawId = "";

    /// <summary>Fuel of the rented chainsaw, 0..1.</summary>
    public float RentalFuelNormalized;

    /// <summary>Play time in seconds when the last rental ended; <see cref="float.MinValue"/> means never.</summary>
    public float LastRentalFinishedPlaytimeSeconds = float.MinValue;

    /// <summary>A rental was started at least once.</summary>
    public bool HasEverStartedRental;
}
