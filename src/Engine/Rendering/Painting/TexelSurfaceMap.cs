using System.Numerics;
using System.Runtime.CompilerServices;

namespace Calderwynfield.Engine;

/// <summary>
/// Where each texel of a texture lies on a mesh: every triangle of one submesh is rasterised in UV space and the
/// object-space position under each covered texel centre is stored, then the covered area is grown by a couple of
/// texels so that sampling at chart edges finds painted neighbours. The covered texels are bucketed in a coarse grid
/// in object space, so a brush visits only the texels near it. Baked once per mesh version, submesh and size, and
/// shared by every paintable object on that mesh.
/// </summary>
public sealed class TexelSurfaceMap
{
    /// <summary>Texels the covered area is grown by past the triangles' edges.</summary>
    public const int EdgePadding = 2;

    private const int GridCellsOnLongestAxis = 16;

    private static readonly ConditionalWeakTable<Mesh, List<TexelSurfaceMap>> Cache = new();

    private readonly Vector3[] _positions;
    private readonly bool[] _covered;
    private readonly int[] _cellStart;
    private readonly int[] _cellTexels;
    private readonly Vector3 _gridMin;
    private readonly Vector3 _cellSize;
    private readonly int _cellsX;
    private readonly int _cellsY;
    private readonly int _cellsZ;

    private TexelSurfaceMap(Mesh mesh, int submesh, int width, int height)
    {
        Width = width;
        Height = height;
        Submesh = submesh;
        MeshVersion = mesh.Version;
        _positions = new Vector3[width * height];
        _covered = new bool[width * height];
        Rasterise(mesh, submesh);
        Pad();

        var count = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _covered.Length; i++)
        {
            if (_covered[i])
            {
                count++;
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
        }

        CoveredCount = count;
        if (count == 0)
        {
            min = max = Vector3.Zero;
        }

        // Cubic-ish cells sized from the longest side; a flat mesh gets one layer of cells on its thin axis.
        var extent = Vector3.Max(max - min, new Vector3(1e-4f));
        var cell = MathF.Max(MathF.Max(extent.X, extent.Y), extent.Z) / GridCellsOnLongestAxis;
        _cellsX = Math.Clamp((int)MathF.Ceiling(extent.X / cell), 1, GridCellsOnLongestAxis);
        _cellsY = Math.Clamp((int)MathF.Ceiling(extent.Y / cell), 1, GridCellsOnLongestAxis);
        _cellsZ = Math.Clamp((int)MathF.Ceiling(extent.Z / cell), 1, GridCellsOnLongestAxis);
        _gridMin = min;
        _cellSize = new Vector3(extent.X / _cellsX, extent.Y / _cellsY, extent.Z / _cellsZ);

        var cells = _cellsX * _cellsY * _cellsZ;
        _cellStart = new int[cells + 1];
        _cellTexels = new int[count];
        for (var i = 0; i < _covered.Length; i++)
        {
            if (_covered[i])
            {
                _cellStart[CellOf(_positions[i]) + 1]++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        var fill = (int[])_cellStart.Clone();
        for (var i = 0; i < _covered.Length; i++)
        {
            if (_covered[i])
            {
                _cellTexels[fill[CellOf(_positions[i])]++] = i;
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The submesh whose triangles were rasterised.</summary>
    public int Submesh { get; }

    /// <summary>The mesh's <see cref="Mesh.Version"/> when baked.</summary>
    public int MeshVersion { get; }

    /// <summary>Texels that lie on the mesh (padding included).</summary>
    public int CoveredCount { get; }

    /// <summary>
    /// The map of a mesh's submesh at a texture size, baked on first use and again after the mesh changed.
    /// A mesh without UVs, or a submesh out of range, gives a map with no covered texel.
    /// </summary>
    public static TexelSurfaceMap For(Mesh mesh, int submesh, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Map size {width}x{height} must be at least 1x1.");
        }

        var maps = Cache.GetOrCreateValue(mesh);
        lock (maps)
        {
            for (var i = maps.Count - 1; i >= 0; i--)
            {
                var m = maps[i];
                if (m.MeshVersion != mesh.Version)
                {
                    maps.RemoveAt(i);
                }
                else if (m.Submesh == submesh && m.Width == width && m.Height == height)
                {
                    return m;
                }
            }

            var baked = new TexelSurfaceMap(mesh, submesh, width, height);
            maps.Add(baked);
            return baked;
        }
    }

    /// <summary>The object-space point under texel (x, y) (y from the bottom row); false for a texel off the mesh.</summary>
    public bool TryGetPosition(int x, int y, out Vector3 position)
    {
        position = default;
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || !_covered[y * Width + x])
        {
            return false;
        }

        position = _positions[y * Width + x];
        return true;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with the index (y × width + x) of every texel whose point, carried into world
    /// space by <paramref name="localToWorld"/>, lies within <paramref name="radius"/> of <paramref name="worldCenter"/>.
    /// </summary>
    public void ForEachTexelInSphere<TVisitor>(in Matrix4x4 localToWorld, Vector3 worldCenter, float radius, ref TVisitor visit)
        where TVisitor : struct, ITexelVisitor
    {
        if (CoveredCount == 0 || !(radius > 0f) || !Matrix4x4.Invert(localToWorld, out var worldToLocal))
        {
            return;
        }

        // The sphere's box in object space: along each local axis it reaches radius × the length of that axis's
        // column of the inverse matrix.
        var centre = Vector3.Transform(worldCenter, worldToLocal);
        var reach = radius * new Vector3(
            new Vector3(worldToLocal.M11, worldToLocal.M21, worldToLocal.M31).Length(),
            new Vector3(worldToLocal.M12, worldToLocal.M22, worldToLocal.M32).Length(),
            new Vector3(worldToLocal.M13, worldToLocal.M23, worldToLocal.M33).Length());
        var lo = Floor((centre - reach - _gridMin) / _cellSize);
        var hi = Floor((centre + reach - _gridMin) / _cellSize);
        if (hi.X < 0f || hi.Y < 0f || hi.Z < 0f || lo.X >= _cellsX || lo.Y >= _cellsY || lo.Z >= _cellsZ)
        {
            return;
        }

        int x0 = Math.Max(0, (int)lo.X), y0 = Math.Max(0, (int)lo.Y), z0 = Math.Max(0, (int)lo.Z);
        int x1 = Math.Min(_cellsX - 1, (int)hi.X), y1 = Math.Min(_cellsY - 1, (int)hi.Y), z1 = Math.Min(_cellsZ - 1, (int)hi.Z);
        var r2 = radius * radius;
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = (z * _cellsY + y) * _cellsX + x;
                    for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                    {
                        var texel = _cellTexels[k];
                        if (Vector3.DistanceSquared(Vector3.Transform(_positions[texel], localToWorld), worldCenter) <= r2)
                        {
                            visit.Visit(texel);
                        }
                    }
                }
            }
        }
    }

    private int CellOf(Vector3 p)
    {
        var f = (p - _gridMin) / _cellSize;
        var x = Math.Clamp((int)f.X, 0, _cellsX - 1);
        var y = Math.Clamp((int)f.Y, 0, _cellsY - 1);
        var z = Math.Clamp((int)f.Z, 0, _cellsZ - 1);
        return (z * _cellsY + y) * _cellsX + x;
    }

    private void Rasterise(Mesh mesh, int submesh)
    {
        var uv = mesh.UVSpan;
        var vertices = mesh.VertexSpan;
        if (uv.Length != vertices.Length || uv.Length == 0 || submesh < 0 || submesh >= mesh.subMeshCount)
        {
            return;
        }

        var indices = mesh.GetTriangleSpan(submesh);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            // Texel centres sit at integer coordinates here.
            var a = new Vector2(uv[ia].X * Width - 0.5f, uv[ia].Y * Height - 0.5f);
            var b = new Vector2(uv[ib].X * Width - 0.5f, uv[ib].Y * Height - 0.5f);
            var c = new Vector2(uv[ic].X * Width - 0.5f, uv[ic].Y * Height - 0.5f);
            var area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f)
            {
                continue;
            }

            var x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1e-4f));
            var x1 = Math.Min(Width - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1e-4f));
            var y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 1e-4f));
            var y1 = Math.Min(Height - 1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1e-4f));
            var inv = 1f / area;
            const float edge = -1e-4f;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x, y);
                    var wa = Cross(b - p, c - p) * inv;
                    var wb = Cross(c - p, a - p) * inv;
                    var wc = 1f - wa - wb;
                    if (wa < edge || wb < edge || wc < edge)
                    {
                        continue;
                    }

                    var i = y * Width + x;
                    if (!_covered[i])
                    {
                        _covered[i] = true;
                        _positions[i] = vertices[ia] * wa + vertices[ib] * wb + vertices[ic] * wc;
                    }
                }
            }
        }
    }

    /// <summary>Grows the covered area texel by texel: an uncovered texel takes the point of a covered neighbour.</summary>
    private void Pad()
    {
        var grown = new List<int>();
        for (var pass = 0; pass < EdgePadding; pass++)
        {
            grown.Clear();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = y * Width + x;
                    if (_covered[i])
                    {
                        continue;
                    }

                    for (var n = 0; n < 8; n++)
                    {
                        var nx = x + NeighbourX[n];
                        var ny = y + NeighbourY[n];
                        if ((uint)nx < (uint)Width && (uint)ny < (uint)Height && _covered[ny * Width + nx])
                        {
                            _positions[i] = _positions[ny * Width + nx];
                            grown.Add(i);
                            break;
                        }
                    }
                }
            }

            foreach (var i in grown)
            {
                _covered[i] = true;
            }
        }
    }

    private static ReadOnlySpan<int> NeighbourX => [1, -1, 0, 0, 1, 1, -1, -1];

    private static ReadOnlySpan<int> NeighbourY => [0, 0, 1, -1, 1, -1, 1, -1];

    private static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>Receives the texels a brush reaches (a struct, so the visit costs no allocation).</summary>
public interface ITexelVisitor
{
    void Visit(int texelIndex);
}
