using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A smooth path through control points given in the object's local space: a centripetal Catmull-Rom curve that
/// passes through every point, open or closed. Positions along it are fractions 0..1 of its length, measured on a
/// table of arc-length samples that is rebuilt when the points or the object's transform change.
/// </summary>
public sealed partial class Spline : Component
{
    /// <summary>Samples per segment between two control points in the arc-length table.</summary>
    public const int SamplesPerSegment = 48;

    private const float DistinctEpsilon = 1e-5f;

    [SerializeField] private Vector3[] _points = [];
    [SerializeField] private bool _closed;

    // ---- sample table (never cloned) ----
    [NonSerialized] private Vector3[] _knots = [];
    [NonSerialized] private int _knotCount;
    [NonSerialized] private int _segmentCount;
    [NonSerialized] private float[] _cumulative = [];
    [NonSerialized] private int _sampleCount;
    [NonSerialized] private bool _built;
    [NonSerialized] private Matrix4x4 _builtMatrix;

    /// <summary>The control points in local space (a copy).</summary>
    public Vector3[] points => (Vector3[])_points.Clone();

    /// <summary>Number of control points as set (duplicates included).</summary>
    public int pointCount => _points.Length;

    /// <summary>Whether the curve runs from the last point back to the first.</summary>
    public bool isClosed
    {
        get => _closed;
        set
        {
            _closed = value;
            _built = false;
        }
    }

    /// <summary>Sets the control points (local space; copied) and whether the curve is closed.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> localPoints, bool closed)
    {
        _points = localPoints.ToArray();
        _closed = closed;
        _built = false;
    }

    /// <summary>True when the curve has at least two distinct points, so that it has a length.</summary>
    public bool IsValid
    {
        get
        {
            EnsureBuilt();
            return _knotCount >= 2;
        }
    }

    /// <summary>The whole length in world units; 0 when the spline has fewer than two distinct points.</summary>
    public float length
    {
        get
        {
            EnsureBuilt();
            return _sampleCount > 0 ? _cumulative[_sampleCount - 1] : 0f;
        }
    }

    /// <summary>Rebuilds the arc-length table now (it is otherwise rebuilt on the first use after a change).</summary>
    public void RebuildImmediate()
    {
        _built = false;
        EnsureBuilt();
    }

    /// <summary>
    /// The length of the curve between two positions (fractions 0..1, clamped), the same in either order.
    /// Throws <see cref="InvalidOperationException"/> when the spline has fewer than two distinct points.
    /// </summary>
    public float CalculateLength(double from = 0.0, double to = 1.0)
    {
        EnsureBuilt();
        if (_knotCount < 2)
        {
            throw new InvalidOperationException(
                $"Spline '{name}' needs at least two distinct points to have a length; it has {_knotCount}.");
        }

        var a = Clamp01(from);
        var b = Clamp01(to);
        return (float)(Math.Abs(b - a) * TotalLength);
    }

    /// <summary>The world position at a fraction 0..1 of the length (clamped).</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        EnsureBuilt();
        if (_knotCount == 0)
        {
            return transform.position;
        }

        if (_knotCount == 1)
        {
            return Vector3.Transform(_knots[0], _builtMatrix);
        }

        return Vector3.Transform(LocalAt(ParameterAt(Clamp01(percent))), _builtMatrix);
    }

    /// <summary>The unit direction of travel towards position 1 at a fraction of the length, in world space.</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        EnsureBuilt();
        if (_knotCount < 2)
        {
            return transform.forward;
        }

        var u = ParameterAt(Clamp01(percent));
        const double h = 1e-3;
        var lo = Math.Max(0.0, u - h);
        var hi = Math.Min(_segmentCount, u + h);
        var d = Vector3.TransformNormal(LocalAt(hi) - LocalAt(lo), _builtMatrix);
        var len = d.Length();
        return len > 1e-9f ? d / len : transform.forward;
    }

    /// <summary>
    /// The fraction reached by travelling a distance from a fraction: forward adds, backward subtracts. Clamped at the
    /// ends, or wrapped round when <paramref name="wrap"/> is set.
    /// </summary>
    public double Travel(double fromPercent, double distance, SplineDirection direction, bool wrap = false)
    {
        var total = length;
        if (!(total > 0f))
        {
            return Clamp01(fromPercent);
        }

        var signed = direction == SplineDirection.Backward ? -distance : distance;
        var s = Clamp01(fromPercent) + signed / total;
        if (wrap)
        {
            s -= Math.Floor(s);
            return s;
        }

        return Clamp01(s);
    }

    private double TotalLength => _sampleCount > 0 ? _cumulative[_sampleCount - 1] : 0.0;

    private static double Clamp01(double v) => double.IsNaN(v) ? 0.0 : Math.Clamp(v, 0.0, 1.0);

    internal override void OnAddedInternal() => _built = false;

    protected internal override void OnCloned(Component source) => _built = false;
}
