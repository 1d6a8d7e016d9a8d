using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The tuning of the chainsaw rental: the rented tank, its burn rate, the cooldown and the expired window.</summary>
public sealed class ChainsawRentalConfig : ConfigAsset
{
    /// <summary>Fuel given at the start of a rental, 0..1 (1 is a full tank).</summary>
    public float RentalInitialFuelNormalized = 1f;

    /// <summary>Multiplies the chainsaw's fuel cost per tick while it is rented (at least 0).</summary>
    public float RentalFuelCostMultiplier = 1f;

    /// <summary>Play time in seconds after the end of a rental before the pedestal rents again (at least 0).</summary>
    public float RentalCooldownPlaytimeSeconds = 3600f;

    /// <summary>Ask for the rental-expired window after every rental that ended for lack of fuel.</summary>
    public bool ShowRentalExpiredWindow = true;

    protected override void OnValidate()
    {
        RentalInitialFuelNormalized = Math.Clamp(RentalInitialFuelNormalized, 0f, 1f);
        RentalFuelCostMultiplier = Math.Max(RentalFuelCostMultiplier, 0f);
        RentalCooldownPlaytimeSeconds = Math.Max(RentalCooldownPlaytimeSeconds, 0f);
    }
}
