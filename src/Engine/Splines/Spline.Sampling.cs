/*
 * Turns the control points into a table of cumulative world-space distances, so that a fraction of
 * the length can be mapped to a curve parameter. EnsureBuilt has CollectKnots filter the points,
 * then walks LocalAt over evenly spaced parameters and sums the chord lengths into _cumulative.
 * ParameterAt searches that table, and LocalAt evaluates the segment from four neighbouring knots.
 * Both rely on state left by EnsureBuilt, so public members call it first.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class Spline
{
    /// <summary>Rebuilds the table when it is missing or the transform moved since it was built.</summary>
    private void EnsureBuilt()
    {
        var matrix = transform.localToWorldMatrix;
        if (_built && matrix == _builtMatrix)
        {
            return;
        }

        _builtMatrix = matrix;
        CollectKnots();
        // A closed curve has one extra segment back to the first knot: 4 knots give 3 segments and
        // 145 samples open, or 4 and 193 closed.
        _segmentCount = _knotCount < 2 ? 0 : (_closed ? _knotCount : _knotCount - 1);
        _sampleCount = _segmentCount == 0 ? 0 : _segmentCount * SamplesPerSegment + 1;
        // The array only grows, so entries from _sampleCount on may be stale; read the total at
        // _sampleCount - 1, not at the array's end.
        if (_cumulative.Length < _sampleCount)
        {
            _cumulative = new float[_sampleCount];
        }

        if (_sampleCount > 0)
        {
            // Samples are transformed before measuring, so scale, even non-uniform, counts in the
            // length.
            var prev = Vector3.Transform(LocalAt(0.0), matrix);
            var sum = 0.0;
            _cumulative[0] = 0f;
            for (var i = 1; i < _sampleCount; i++)
            {
                var p = Vector3.Transform(LocalAt((double)i / SamplesPerSegment), matrix);
                sum += Vector3.Distance(prev, p);
                _cumulative[i] = (float)sum;
                prev = p;
            }
        }

        _built = true;
    }

    /// <summary>The control points without consecutive duplicates (and, closed, without a last point equal to the first).</summary>
    private void CollectKnots()
    {
        if (_knots.Length < _points.Length)
        {
            _knots = new Vector3[_points.Length];
        }

        _knotCount = 0;
        foreach (var p in _points)
        {
            // Compares with the last kept knot, not the previous point, so a run of tiny steps
            // yields a new knot once it has drifted far enough.
            if (_knotCount == 0 || Vector3.Distance(_knots[_knotCount - 1], p) > DistinctEpsilon)
            {
                _knots[_knotCount++] = p;
            }
        }

        if (_closed && _knotCount > 2 && Vector3.Distance(_knots[0], _knots[_knotCount - 1]) <= DistinctEpsilon)
        {
            _knotCount--;
        }
    }

    /// <summary>The curve parameter (segment index plus fraction) at a fraction of the length.</summary>
    private double ParameterAt(double percent)
    {
        var target = percent * TotalLength;
        var last = _sampleCount - 1;
        if (target <= 0.0)
        {
            return 0.0;
        }

        if (target >= _cumulative[last])
        {
            return _segmentCount;
        }

        // The last sample whose distance is at most the target.
        int lo = 0, hi = last;
        // Holds _cumulative[lo] <= target < _cumulative[hi] until the two are neighbours.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = _cumulative[hi] - _cumulative[lo];
        // Interpolates linearly between samples: lo = 60 and f = 0.5 give 60.5 / 48, about 1.26,
        // which lies in segment 1.
        var f = span > 0f ? (target - _cumulative[lo]) / span : 0.0;
        return (lo + f) / SamplesPerSegment;
    }

    /// <summary>The local point at a curve parameter 0..segment count.</summary>
    private Vector3 LocalAt(double u)
    {
        var seg = (int)Math.Floor(u);
        // The curve's end belongs to the last segment: with 3 segments, u = 3 becomes segment 2 at
        // t = 1.
        if (seg >= _segmentCount)
        {
            seg = _segmentCount - 1;
        }

        if (seg < 0)
        {
            seg = 0;
        }

        var t = (float)(u - seg);
        return CentripetalCatmullRom(Knot(seg - 1), Knot(seg), Knot(seg + 1), Knot(seg + 2), t);
    }

    /// <summary>A control point by index: wrapped on a closed curve, mirrored past the ends of an open one.</summary>
    private Vector3 Knot(int i)
    {
        var n = _knotCount;
        if (_closed)
        {
            // C# remainders keep the sign, hence the second wrap: i = -1 with n = 4 gives 3.
            return _knots[((i % n) + n) % n];
        }

        if (i < 0)
        {
            // Mirroring reads two knots, so an open curve needs at least two here.
            return 2f * _knots[0] - _knots[1];
        }

        if (i >= n)
        {
            return 2f * _knots[n - 1] - _knots[n - 2];
        }

        return _knots[i];
    }

    private static Vector3 CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        const float eps = 1e-6f;
        var t0 = 0f;
        // Spacing by the square root of distance makes the curve centripetal; the floor keeps the
        // divisors below above zero when points coincide.
        var t1 = t0 + MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), eps);
        var t2 = t1 + MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), eps);
        var t3 = t2 + MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), eps);
        // Maps t from 0..1 onto t1..t2, so the result runs from p1 to p2 while p0 and p3 only
        // shape the bend.
        var tt = t1 + (t2 - t1) * t;

        var a1 = (t1 - tt) / (t1 - t0) * p0 + (tt - t0) / (t1 - t0) * p1;
        var a2 = (t2 - tt) / (t2 - t1) * p1 + (tt - t1) / (t2 - t1) * p2;
        var a3 = (t3 - tt) / (t3 - t2) * p2 + (tt - t2) / (t3 - t2) * p3;
        var b1 = (t2 - tt) / (t2 - t0) * a1 + (tt - t0) / (t2 - t0) * a2;
        var b2 = (t3 - tt) / (t3 - t1) * a2 + (tt - t1) / (t3 - t1) * a3;
        return (t2 - tt) / (t2 - t1) * b1 + (tt - t1) / (t2 - t1) * b2;
    }
}
