using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>A vertex of UI geometry: position in the graphic's local space, texture coordinate, colour.</summary>
public record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);
