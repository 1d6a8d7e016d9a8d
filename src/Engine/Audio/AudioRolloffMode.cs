namespace Calderwynfield.Engine;

/// <summary>How a 3D source's gain falls with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full gain up to the minimum distance, then minimum ÷ distance, held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Full gain up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,

    /// <summary>The source's curve, read at distance ÷ maximum distance (0..1) and clamped to [0, 1].</summary>
    Custom,
}
