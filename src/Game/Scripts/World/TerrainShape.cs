using System.Numerics;
using Calderwynfield.Player;

namespace Calderwynfield.World;

/// <summary>
/// The valley's ground as a height function: gentle hills rising into walls at the map's rim, flat pads under the
/// buildings, dirt roads levelled across their width, and a river bed carved from the northern forest down to the
/// storage yard. Everything else (the terrain mesh, its collider, tree placement) samples it.
/// </summary>
public sealed class TerrainShape
{
    /// <summary>Half the map's edge length, in metres: the map spans [-HalfExtent, HalfExtent] on x and z.</summary>
    public const float HalfExtent = 150f;

    /// <summary>Half width of a road's levelled surface.</summary>
    public const float RoadHalfWidth = 3f;

    /// <summary>Half width of the river's water surface; the bed is carved a little wider.</summary>
    public const float RiverHalfWidth = 4f;

    /// <summary>Depth of the river bed below the banks.</summary>
    public const float RiverDepth = 2.2f;

    /// <summary>Height of the dry banks above the water where the valley floor would lie lower.</summary>
    public const float LeveeHeight = 0.35f;

    /// <summary>Distance beyond the water's edge over which a levee rises from the bed to its full height.</summary>
    public const float LeveeRise = 1.5f;

    /// <summary>Distance from the water's edge at which a levee has blended back into the valley floor.</summary>
    public const float LeveeFadeOut = 8f;

    /// <summary>Height of the water surface above the river bed.</summary>
    public const float WaterDepth = 1.2f;

    private readonly List<Pad> _pads = new();
    private readonly List<Segment> _roads = new();
    private readonly List<Segment> _river = new();

    private readonly record struct Pad(Vector2 Center, Vector2 HalfSize, float Height, SurfaceType Surface);

    private readonly record struct Segment(Vector2 A, Vector2 B, float HeightA, float HeightB);

    /// <summary>The rolling ground before pads, roads and the river are cut in.</summary>
    public static float BaseHeight(float x, float z)
    {
        var hills = 2.6f * MathF.Sin(x / 31f) * MathF.Cos(z / 37f)
                    + 1.8f * MathF.Sin((x + 0.6f * z) / 23f)
                    + 1.2f * MathF.Cos(x / 13f - z / 19f) * 0.6f;
        var rim = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var wall = SmoothStep(95f, HalfExtent, rim);
        // The north side is higher: the river starts up there and runs down to the yard in the south-east.
        var tilt = 0.035f * z;
        return hills + tilt + wall * wall * 28f;
    }

    /// <summary>Levels a rectangle (centre, half sizes on x/z) at the base height of its centre.</summary>
    public void AddPad(Vector2 center, Vector2 halfSize, SurfaceType surface = SurfaceType.Dirt)
    {
        _pads.Add(new Pad(center, halfSize, BaseHeight(center.X, center.Y), surface));
    }

    /// <summary>Adds a road along a polyline; its surface follows the ground smoothly along its length.</summary>
    public void AddRoad(params Vector2[] points)
    {
        for (var i = 0; i + 1 < points.Length; i++)
        {
            _roads.Add(new Segment(points[i], points[i + 1], GroundAt(points[i]), GroundAt(points[i + 1])));
        }
    }

    /// <summary>Adds the river along a polyline; the bed falls steadily from the first point to the last.</summary>
    public void SetRiver(params Vector2[] points)
    {
        _river.Clear();
        var start = BaseHeight(points[0].X, points[0].Y) - RiverDepth;
        var end = BaseHeight(points[^1].X, points[^1].Y) - RiverDepth;
        var total = 0f;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            total += Vector2.Distance(points[i], points[i + 1]);
        }

        var run = 0f;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var len = Vector2.Distance(points[i], points[i + 1]);
            var ha = start + (end - start) * (run / total);
            var hb = start + (end - start) * ((run + len) / total);
            _river.Add(new Segment(points[i], points[i + 1], MathF.Min(ha, start), MathF.Min(hb, start)));
            run += len;
        }
    }

    /// <summary>The river's centre line, from its start to the storage yard.</summary>
    public IReadOnlyList<Vector2> RiverPoints
    {
        get
        {
            var list = new List<Vector2>();
            if (_river.Count > 0)
            {
                list.Add(_river[0].A);
                foreach (var s in _river)
                {
                    list.Add(s.B);
                }
            }

            return list;
        }
    }

    /// <summary>The ground height at a point of the map.</summary>
    public float SampleHeight(float x, float z)
    {
        var p = new Vector2(x, z);
        var h = GroundAt(p);

        foreach (var road in _roads)
        {
            var d = DistanceToSegment(p, road, out var t);
            if (d < RoadHalfWidth + 4f)
            {
                var roadHeight = road.HeightA + (road.HeightB - road.HeightA) * t;
                var w = 1f - SmoothStep(RoadHalfWidth, RoadHalfWidth + 4f, d);
                h += (roadHeight - h) * w;
            }
        }

        var river = RiverBed(p, out var distance);
        if (distance < RiverHalfWidth + 6f)
        {
            var w = 1f - SmoothStep(RiverHalfWidth, RiverHalfWidth + 6f, distance);
            h = MathF.Min(h, h + (river - h) * w);
        }

        // Where the valley floor lies lower than the water, the banks are raised into a low levee that keeps the water
        // in its bed: wood floats in the bed, and the banks beside it are dry ground to stand on.
        if (distance < RiverHalfWidth + LeveeFadeOut)
        {
            var dry = river + WaterDepth + LeveeHeight;
            var levee = river + (dry - river) * SmoothStep(RiverHalfWidth, RiverHalfWidth + LeveeRise, distance);
            var weight = 1f - SmoothStep(RiverHalfWidth + 3f, RiverHalfWidth + LeveeFadeOut, distance);
            if (h < levee)
            {
                h += (levee - h) * weight;
            }
        }

        return h;
    }

    /// <summary>The height of the water surface over the nearest river point, and the distance to its centre line.</summary>
    public float WaterLevel(float x, float z, out float distanceToRiver)
    {
        var bed = RiverBed(new Vector2(x, z), out distanceToRiver);
        return bed + WaterDepth;
    }

    /// <summary>What the ground is made of at a point: water, sandy banks, dirt roads and pads, forest floor or grass.</summary>
    public SurfaceType SurfaceAt(float x, float z, Func<Vector2, bool>? inForest = null)
    {
        var p = new Vector2(x, z);
        RiverBed(p, out var riverDistance);
        if (riverDistance < RiverHalfWidth)
        {
            return SurfaceType.Water;
        }

        if (riverDistance < RiverHalfWidth + 3f)
        {
            return SurfaceType.Sand;
        }

        foreach (var pad in _pads)
        {
            if (InPad(p, pad, 0f))
            {
                return pad.Surface;
            }
        }

        foreach (var road in _roads)
        {
            if (DistanceToSegment(p, road, out _) < RoadHalfWidth)
            {
                return SurfaceType.Dirt;
            }
        }

        return inForest?.Invoke(p) == true ? SurfaceType.Leafes : SurfaceType.Ground;
    }

    /// <summary>True when a point is on a road, a pad or in or beside the river (no trees there).</summary>
    public bool IsReserved(Vector2 p, float margin)
    {
        foreach (var pad in _pads)
        {
            if (InPad(p, pad, margin))
            {
                return true;
            }
        }

        foreach (var road in _roads)
        {
            if (DistanceToSegment(p, road, out _) < RoadHalfWidth + margin)
            {
                return true;
            }
        }

        RiverBed(p, out var riverDistance);
        return riverDistance < RiverHalfWidth + 3f + margin;
    }

    /// <summary>The steepest slope at a point, in degrees, from central differences of the height.</summary>
    public float SlopeDegrees(float x, float z)
    {
        const float e = 0.5f;
        var dx = (SampleHeight(x + e, z) - SampleHeight(x - e, z)) / (2 * e);
        var dz = (SampleHeight(x, z + e) - SampleHeight(x, z - e)) / (2 * e);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * (180f / MathF.PI);
    }

    /// <summary>The surface normal at a point.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        const float e = 0.5f;
        var dx = (SampleHeight(x + e, z) - SampleHeight(x - e, z)) / (2 * e);
        var dz = (SampleHeight(x, z + e) - SampleHeight(x, z - e)) / (2 * e);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    private float GroundAt(Vector2 p)
    {
        var h = BaseHeight(p.X, p.Y);
        foreach (var pad in _pads)
        {
            var d = PadDistance(p, pad);
            if (d < 5f)
            {
                var w = 1f - SmoothStep(0f, 5f, d);
                h += (pad.Height - h) * w;
            }
        }

        return h;
    }

    private float RiverBed(Vector2 p, out float distance)
    {
        distance = float.MaxValue;
        var bed = 0f;
        foreach (var seg in _river)
        {
            var d = DistanceToSegment(p, seg, out var t);
            if (d < distance)
            {
                distance = d;
                bed = seg.HeightA + (seg.HeightB - seg.HeightA) * t;
            }
        }

        return bed;
    }

    private static bool InPad(Vector2 p, Pad pad, float margin) => PadDistance(p, pad) <= margin;

    private static float PadDistance(Vector2 p, Pad pad)
    {
        var dx = MathF.Max(0f, MathF.Abs(p.X - pad.Center.X) - pad.HalfSize.X);
        var dz = MathF.Max(0f, MathF.Abs(p.Y - pad.Center.Y) - pad.HalfSize.Y);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float DistanceToSegment(Vector2 p, Segment s, out float t)
    {
        var ab = s.B - s.A;
        var len2 = ab.LengthSquared();
        t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - s.A, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, s.A + ab * t);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
