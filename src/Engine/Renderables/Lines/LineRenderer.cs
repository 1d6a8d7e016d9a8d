using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A ribbon through a list of points, turned to face the camera, its width and colour blended from start to end.
/// Drawn with its material when it has at least two points.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private List<Vector3> _positions = [Vector3.Zero, new Vector3(0f, 0f, 1f)];

    /// <summary>Points are world positions (else local to the object).</summary>
    [SerializeField] public bool useWorldSpace = true;

    /// <summary>Width at the first point.</summary>
    [SerializeField] public float startWidth = 1f;

    /// <summary>Width at the last point.</summary>
    [SerializeField] public float endWidth = 1f;

    /// <summary>Multiplies both widths.</summary>
    [SerializeField] public float widthMultiplier = 1f;

    /// <summary>Colour at the first point.</summary>
    [SerializeField] public Color startColor = Color.white;

    /// <summary>Colour at the last point.</summary>
    [SerializeField] public Color endColor = Color.white;

    /// <summary>Number of points; setting it keeps the first ones and adds points at the origin.</summary>
    public int positionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count)
            {
                _positions.RemoveRange(value, _positions.Count - value);
            }

            while (_positions.Count < value)
            {
                _positions.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>True when there is something to draw: at least two points and the renderer would draw.</summary>
    public bool CanDraw => _positions.Count >= 2 && ShouldDraw;

    /// <summary>Sets one point; an index outside the list is reported and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            Debug.LogError($"LineRenderer.SetPosition: index {index} is outside 0..{_positions.Count - 1}.", this);
            return;
        }

        _positions[index] = position;
    }

    /// <summary>One point (zero for an index outside the list).</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Count ? _positions[index] : Vector3.Zero;

    /// <summary>Replaces every point (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>Copies the points into the array; answers how many were copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = Math.Min(into.Length, _positions.Count);
        _positions.CopyTo(0, into, 0, n);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : Vector3.Transform(p, transform.localToWorldMatrix);
    }

    /// <summary>The world box around the points, grown by half the widest width.</summary>
    public override Bounds bounds
    {
        get
        {
            if (_positions.Count == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            Vector3 min = WorldPosition(0), max = min;
            for (var i = 1; i < _positions.Count; i++)
            {
                var p = WorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            var half = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
            var b = new Bounds((min + max) * 0.5f, max - min);
            b.Expand(half * 2f);
            return b;
        }
    }

    /// <summary>
    /// Appends the line's strip as seen from <paramref name="cameraPosition"/>: two vertices per point (the edge
    /// at v = 0, then the edge at v = 1), to be drawn as a triangle strip. Nothing is added below two points.
    /// Answers the number of vertices added.
    /// </summary>
    public int BuildStrip(Vector3 cameraPosition, List<LineVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = _positions.Count;
        if (n < 2)
        {
            return 0;
        }

        var total = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector3.Distance(WorldPosition(i - 1), WorldPosition(i));
        }

        var along = 0f;
        var lastSide = Vector3.UnitY;
        for (var i = 0; i < n; i++)
        {
            var p = WorldPosition(i);
            if (i > 0)
            {
                along += Vector3.Distance(WorldPosition(i - 1), p);
            }

            var t = total > 0f ? along / total : i / (float)(n - 1);
            var tangent = WorldPosition(Math.Min(i + 1, n - 1)) - WorldPosition(Math.Max(i - 1, 0));
            var side = Vector3.Cross(tangent, cameraPosition - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            var half = Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier * 0.5f;
            Color32 c = Color.Lerp(startColor, endColor, t);
            into.Add(new LineVertex { position = p - side * half, uv = new Vector2(t, 0f), color = c });
            into.Add(new LineVertex { position = p + side * half, uv = new Vector2(t, 1f), color = c });
        }

        return n * 2;
    }
}
