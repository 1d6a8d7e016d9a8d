namespace Calderwynfield.Engine;

/// <summary>How a <see cref="Gradient"/> fills the space between its keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>No blending: each key's colour holds from the key before it up to and including its own time.</summary>
    Fixed = 1,
}
