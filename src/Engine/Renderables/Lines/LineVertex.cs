using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A vertex of a line's camera-facing strip, in world space.</summary>
public struct LineVertex
{
    /// <summary>World position.</summary>
    public Vector3 position;

    /// <summary>u: 0..1 along the line; v: 0 on one edge, 1 on the other.</summary>
    public Vector2 uv;

    /// <summary>Colour, blended from the start colour to the end colour along the line.</summary>
    public Color32 color;
}
