namespace Calderwynfield.Engine;

/// <summary>Which faces a material hides.</summary>
public enum CullMode
{
    /// <summary>Both sides are drawn.</summary>
    Off,

    /// <summary>Front faces are hidden.</summary>
    Front,

    /// <summary>Back faces are hidden (the default).</summary>
    Back,
}
