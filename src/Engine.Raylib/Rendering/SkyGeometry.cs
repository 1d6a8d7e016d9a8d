using System.Numerics;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// The meshes the day/night sky is drawn with, all in view directions around the camera: a dome whose vertex
/// shader works out the sky colour per vertex (rings close together near the horizon, where the gradient bends
/// most), two quads that the sun and the moon are shaded on, and one small quad per star. The stars are the cells
/// of a fine grid over the directions that the star hash lights, so they stay where the sky always had them.
/// </summary>
public static class SkyGeometry
{
    /// <summary>Columns of the dome around the vertical.</summary>
    public const int DomeColumns = 64;

    /// <summary>Rings of the dome from the horizon up to (not counting) the zenith.</summary>
    public const int DomeRings = 40;

    /// <summary>Star cells per unit of a direction's component.</summary>
    public const float StarCells = 220f;

    /// <summary>The hash value from which a cell shows a star.</summary>
    public const float StarThreshold = 0.9965f;

    /// <summary>Half the angle the sun's quad covers: its halo has faded out well inside (degrees).</summary>
    public const float SunQuadDegrees = 30f;

    /// <summary>Half the angle the moon's quad covers (degrees).</summary>
    public const float MoonQuadDegrees = 3f;

    /// <summary>
    /// The dome: directions (unit length) and triangles. The horizon ring is there twice, once just above and once
    /// just below, so the sky meets the plain colour under the horizon with a sharp edge; the lower half is one fan
    /// down to the nadir, since its colour does not change with height.
    /// </summary>
    public static (Vector3[] Directions, ushort[] Triangles) Dome()
    {
        var dirs = new List<Vector3>();
        var tris = new List<ushort>();
        var ring = DomeColumns + 1; // the seam column is repeated
        // Heights (sine of the elevation) from 0 to just under 1, packed towards the horizon; 0.5 lies on a ring.
        for (var r = 0; r < DomeRings; r++)
        {
            var t = r / (float)DomeRings;
            var y = r == DomeRings / 2 ? 0.5f : MathF.Pow(t, 1.6f) * 0.5f / MathF.Pow(0.5f, 1.6f);
            if (r > DomeRings / 2)
            {
                // Above the middle ring: evenly on to the zenith.
                y = 0.5f + (t - 0.5f) / 0.5f * 0.5f * 0.985f;
            }

            AddRing(dirs, y, ring);
        }

        var zenith = (ushort)dirs.Count;
        dirs.Add(Vector3.UnitY);
        for (var r = 0; r + 1 < DomeRings; r++)
        {
            for (var c = 0; c < DomeColumns; c++)
            {
                var a = (ushort)(r * ring + c);
                var b = (ushort)(a + 1);
                var d = (ushort)(a + ring);
                var e = (ushort)(d + 1);
                tris.AddRange([a, d, b, b, d, e]);
            }
        }

        var top = (DomeRings - 1) * ring;
        for (var c = 0; c < DomeColumns; c++)
        {
            tris.AddRange([(ushort)(top + c), zenith, (ushort)(top + c + 1)]);
        }

        // Below the horizon.
        var below = dirs.Count;
        AddRing(dirs, -1e-4f, ring);
        var nadir = (ushort)dirs.Count;
        dirs.Add(-Vector3.UnitY);
        for (var c = 0; c < DomeColumns; c++)
        {
            tris.AddRange([(ushort)(below + c), (ushort)(below + c + 1), nadir]);
        }

        return (dirs.ToArray(), tris.ToArray());
    }

    private static void AddRing(List<Vector3> dirs, float y, int count)
    {
        var h = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        for (var c = 0; c < count; c++)
        {
            var a = c / (float)DomeColumns * MathF.Tau;
            dirs.Add(new Vector3(MathF.Cos(a) * h, y, MathF.Sin(a) * h));
        }
    }

    /// <summary>
    /// The sun's and the moon's quads: x and y run over -1..1 across the quad, z is +1 for the sun and -1 for the
    /// moon (which stands opposite); the vertex shader turns them towards the sun.
    /// </summary>
    public static (Vector3[] Corners, ushort[] Triangles) Lights()
    {
        var corners = new List<Vector3>();
        var tris = new List<ushort>();
        foreach (var side in new[] { 1f, -1f })
        {
            var b = (ushort)corners.Count;
            corners.AddRange([new(-1, -1, side), new(1, -1, side), new(1, 1, side), new(-1, 1, side)]);
            tris.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }

        return (corners.ToArray(), tris.ToArray());
    }

    /// <summary>
    /// The stars above the horizon: four corners each (directions, one cell across) and a brightness per corner
    /// (the fade towards the horizon), with their triangles.
    /// </summary>
    public static (Vector3[] Corners, float[] Brightness, ushort[] Triangles) Stars()
    {
        var cells = new HashSet<(int, int, int)>();
        var n = (int)StarCells;
        // Every cell the sphere passes through has its centre's direction near it: walk the sphere along the three axes.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var i = -n; i < n; i++)
            {
                for (var j = -n; j < n; j++)
                {
                    var u = (i + 0.5f) / StarCells;
                    var v = (j + 0.5f) / StarCells;
                    var rest = 1f - u * u - v * v;
                    if (rest < 0f)
                    {
                        continue;
                    }

                    var w = MathF.Sqrt(rest);
                    foreach (var sign in new[] { 1f, -1f })
                    {
                        var k0 = (int)MathF.Floor(sign * w * StarCells);
                        for (var k = k0 - 1; k <= k0 + 1; k++)
                        {
                            var cell = axis switch { 0 => (k, i, j), 1 => (i, k, j), _ => (i, j, k) };
                            TryStar(cell, cells);
                        }
                    }
                }
            }
        }

        var corners = new List<Vector3>();
        var bright = new List<float>();
        var tris = new List<ushort>();
        var half = 0.5f / StarCells;
        foreach (var (x, y, z) in cells.OrderBy(c => c))
        {
            var d = Vector3.Normalize(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) / StarCells);
            var a = Vector3.Normalize(MathF.Abs(d.Y) < 0.99f ? Vector3.Cross(d, Vector3.UnitY) : Vector3.Cross(d, Vector3.UnitX));
            var b = Vector3.Cross(d, a);
            var fade = Smoothstep(0f, 0.15f, d.Y) * 0.9f;
            var first = (ushort)corners.Count;
            corners.AddRange([d + (-a - b) * half, d + (a - b) * half, d + (a + b) * half, d + (-a + b) * half]);
            bright.AddRange([fade, fade, fade, fade]);
            tris.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        return (corners.ToArray(), bright.ToArray(), tris.ToArray());
    }

    private static void TryStar((int X, int Y, int Z) cell, HashSet<(int, int, int)> cells)
    {
        if (cell.Y < 0)
        {
            return;
        }

        var d = Vector3.Normalize(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z + 0.5f) / StarCells);
        if (d.Y <= 0f
            || (int)MathF.Floor(d.X * StarCells) != cell.X
            || (int)MathF.Floor(d.Y * StarCells) != cell.Y
            || (int)MathF.Floor(d.Z * StarCells) != cell.Z
            || Hash(cell.X, cell.Y, cell.Z) < StarThreshold)
        {
            return;
        }

        cells.Add(cell);
    }

    /// <summary>The star hash of a grid cell, as the sky shader has always computed it.</summary>
    public static float Hash(float x, float y, float z)
    {
        x = Fract(x * 0.3183099f + 0.1f) * 17f;
        y = Fract(y * 0.3183099f + 0.1f) * 17f;
        z = Fract(z * 0.3183099f + 0.1f) * 17f;
        return Fract(x * y * z * (x + y + z));
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    private static float Smoothstep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>How far into the night the sky is for a sun height (0 day, 1 full night), as the sky shader has it.</summary>
    public static float NightFactor(float sunY, float twilightStart, float nightStart)
    {
        var t = Math.Clamp((twilightStart - sunY) / MathF.Max(twilightStart - nightStart, 0.0001f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A native mesh of positions (and a brightness in the red of the colours) for the sky.</summary>
    public static Raylib_cs.Mesh Upload(Vector3[] positions, float[]? brightness, ushort[] triangles)
    {
        var mesh = new Raylib_cs.Mesh(positions.Length, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        triangles.CopyTo(mesh.IndicesAs<ushort>());
        if (brightness is not null)
        {
            mesh.AllocColors();
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < brightness.Length; i++)
            {
                var b = (byte)Math.Clamp((int)MathF.Round(brightness[i] * 255f), 0, 255);
                colors[i] = new Raylib_cs.Color(b, b, b, (byte)255);
            }
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
