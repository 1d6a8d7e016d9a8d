using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A 2D rectangle from a corner (x, y) and a size, in UI space (origin bottom-left, +Y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>The rectangle from xmin, ymin to xmax, ymax.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>(0, 0, 0, 0).</summary>
    public static Rect zero => default;

    public float x { readonly get; set; }
    public float y { readonly get; set; }
    public float width { readonly get; set; }
    public float height { readonly get; set; }

    /// <summary>The corner (x, y).</summary>
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }

    /// <summary>(width, height).</summary>
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }

    /// <summary>The middle point; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    /// <summary>Lowest x and y (for a negative size, the smaller edge).</summary>
    public readonly Vector2 min => new(xMin, yMin);

    /// <summary>Highest x and y.</summary>
    public readonly Vector2 max => new(xMax, yMax);

    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMax => MathF.Max(y, y + height);

    /// <summary>True when point lies inside: min edges included, max edges excluded.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}
