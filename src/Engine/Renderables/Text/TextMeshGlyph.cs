using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>One glyph of a world text as a quad in world space; the renderer fills it from its font atlas.</summary>
public readonly record struct TextMeshGlyph(
    int Codepoint,
    Vector3 BottomLeft,
    Vector3 BottomRight,
    Vector3 TopRight,
    Vector3 TopLeft,
    Color Color);
