/*
 * Collects vertices and the triangle list that refers to them by position, three indices to a
 * triangle. A Graphic keeps one instance, clearing and refilling it when its shape changes, so new
 * geometry is always appended after what is already there.
 */
using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>Triangles of a graphic in its local space (counter-clockwise, +Y up).</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public void Clear()
    {
        // Both lists must be emptied together, as leftover indices would point at vertices that
        // are gone or replaced.
        Vertices.Clear();
        Indices.Clear();
    }

    /// <summary>Adds an axis-aligned quad with its texture rectangle.</summary>
    public void AddQuad(Rect position, Rect uv, Color color)
    {
        if (position.width == 0f || position.height == 0f)
        {
            return;
        }

        // Taken before the vertices are added, so the indices below are relative to this quad's
        // first corner.
        var i = Vertices.Count;
        Vertices.Add(new UiVertex(new Vector2(position.xMin, position.yMin), new Vector2(uv.xMin, uv.yMin), color));
        Vertices.Add(new UiVertex(new Vector2(position.xMin, position.yMax), new Vector2(uv.xMin, uv.yMax), color));
        Vertices.Add(new UiVertex(new Vector2(position.xMax, position.yMax), new Vector2(uv.xMax, uv.yMax), color));
        Vertices.Add(new UiVertex(new Vector2(position.xMax, position.yMin), new Vector2(uv.xMax, uv.yMin), color));
        // Corners run bottom-left, top-left, top-right, bottom-right; 0-2-1 and 0-3-2 share the
        // diagonal and both turn counter-clockwise for a rectangle of positive size.
        Indices.Add(i);
        Indices.Add(i + 2);
        Indices.Add(i + 1);
        Indices.Add(i);
        Indices.Add(i + 3);
        Indices.Add(i + 2);
    }

    /// <summary>Adds one triangle.</summary>
    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        // Vertices are not shared with earlier triangles, and the winding is whatever order the
        // caller passes.
        var i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
    }

    /// <summary>The total area of the triangles (for checks and tools).</summary>
    public float Area()
    {
        var sum = 0f;
        for (var k = 0; k + 2 < Indices.Count; k += 3)
        {
            var a = Vertices[Indices[k]].Position;
            var b = Vertices[Indices[k + 1]].Position;
            var c = Vertices[Indices[k + 2]].Position;
            // Half the cross product of two edges. The absolute value makes winding irrelevant,
            // and overlapping triangles count twice; a 2 × 3 quad gives 3 + 3 = 6.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }

        return sum;
    }
}
