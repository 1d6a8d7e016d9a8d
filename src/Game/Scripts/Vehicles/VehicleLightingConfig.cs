using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The low-beam window of a vehicle's lamps: the in-game hours between which the headlamps burn while driving.</summary>
public sealed class VehicleLightingConfig : ConfigAsset
{
    /// <summary>Hour (1..24, 24 is midnight) at which the low beams come on.</summary>
    public int LowBeamEnableHour = 18;

    /// <summary>Hour (1..24, 24 is midnight) at which they go off.</summary>
    public int LowBeamDisableHour = 7;

    /// <summary>
    /// Whether the low beams burn at an hour: never with equal hours; otherwise the hour (clamped to 1..24) lies in
    /// enable ≤ hour &lt; disable, or, for a window over midnight, hour ≥ enable or hour &lt; disable.
    /// </summary>
    public bool IsLowBeamActive(int hour)
    {
        if (LowBeamEnableHour == LowBeamDisableHour)
        {
            return false;
        }

        var h = Math.Clamp(hour, 1, 24);
        return LowBeamEnableHour < LowBeamDisableHour
            ? h >= LowBeamEnableHour && h < LowBeamDisableHour
            : h >= LowBeamEnableHour || h < LowBeamDisableHour;
    }

    protected override void OnValidate()
    {
        LowBeamEnableHour = Math.Clamp(LowBeamEnableHour, 1, 24);
        LowBeamDisableHour = Math.Clamp(LowBeamDisableHour, 1, 24);
    }
}
