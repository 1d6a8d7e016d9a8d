using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The pickup's tank: its capacity, the price of filling it at the pump and how fast driving burns it.</summary>
public sealed class VehicleFuelConfig : ConfigAsset
{
    /// <summary>Fuel units in a full tank (at least 0).</summary>
    public float MaxFuel = 100f;

    /// <summary>Soft-currency price of filling the tank at the pump (at least 0).</summary>
    public int FullRefuelPrice = 500;

    /// <summary>Fuel units burnt per horizontal metre driven (at least 0): a full tank of 100 lasts a little over three kilometres.</summary>
    public float FuelPerMeter = 0.03f;

    protected override void OnValidate()
    {
        MaxFuel = Math.Max(MaxFuel, 0f);
        FullRefuelPrice = Math.Max(FullRefuelPrice, 0);
        FuelPerMeter = Math.Max(FuelPerMeter, 0f);
    }
}
