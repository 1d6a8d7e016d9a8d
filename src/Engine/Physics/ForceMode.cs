namespace Calderwynfield.Engine;

/// <summary>How a force or torque passed to a <see cref="Rigidbody"/> changes its velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: Δv = F·dt/m, applied at the next step.</summary>
    Force,

    /// <summary>A continuous acceleration, mass ignored: Δv = a·dt, applied at the next step.</summary>
    Acceleration,

    /// <summary>An instant impulse in N·s: Δv = J/m (Δω = I⁻¹J for torque), applied at once.</summary>
    Impulse,

    /// <summary>An instant velocity change, mass ignored: Δv = value, applied at once.</summary>
    VelocityChange,
}
