using Calderwynfield.Carryables;

namespace Calderwynfield.Vehicles;

/// <summary>One item riding in a cargo bed, with the body settings it had before it was tracked.</summary>
public sealed class VehicleTrackedCarryableData
{
    public Carryable? Carryable;

    /// <summary>The body's sleep threshold before tracking (0 without a body).</summary>
    public float OriginalSleepThreshold;

    /// <summary>The body's angular drag before tracking (0 without a body).</summary>
    public float OriginalAngularDrag;
}
