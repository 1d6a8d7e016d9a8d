using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The one mesh of a piece of furniture: flat-shaded, vertex-coloured boxes (faces pointing straight down left out,
/// as on every ground-standing box of the map), each face given its own rectangle of UV space. The rectangles are
/// packed at one scale, so a texture covers the piece evenly, and kept apart by a margin, so paint on one face never
/// bleeds onto another. The polish is painted through these UVs.
/// </summary>
public sealed class FurnitureMeshBuilder
{
    /// <summary>Space between two faces' rectangles and round the edge, as a share of the texture (4 texels of 512).</summary>
    public const float Margin = 4f / 512f;

    private readonly List<Face> _faces = new();

    private readonly record struct Face(Vector3 Origin, Vector3 U, Vector3 V, Vector3 Normal, Color Color, float Width, float Height);

    /// <summary>Adds an axis-aligned box by its centre and half extents.</summary>
    public void Box(Vector3 center, Vector3 half, Color color)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            if (n.Y < -0.99f)
            {
                continue;
            }

            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var du = u * Vector3.Dot(Vector3.Abs(u), half);
            var dv = v * Vector3.Dot(Vector3.Abs(v), half);
            var origin = center + n * Vector3.Dot(Vector3.Abs(n), half) - du - dv;
            _faces.Add(new Face(origin, du * 2f, dv * 2f, n, color, du.Length() * 2f, dv.Length() * 2f));
        }
    }

    /// <summary>The mesh with its UV atlas; null without faces.</summary>
    public Mesh? ToMesh(string name)
    {
        if (_faces.Count == 0)
        {
            return null;
        }

        var rects = Pack();
        var positions = new List<Vector3>(_faces.Count * 4);
        var normals = new List<Vector3>(_faces.Count * 4);
        var colors = new List<Color>(_faces.Count * 4);
        var uvs = new List<Vector2>(_faces.Count * 4);
        var indices = new List<int>(_faces.Count * 6);
        for (var i = 0; i < _faces.Count; i++)
        {
            var f = _faces[i];
            var (x, y, w, h) = rects[i];
            var start = positions.Count;
            positions.AddRange([f.Origin, f.Origin + f.U, f.Origin + f.U + f.V, f.Origin + f.V]);
            uvs.AddRange([new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h)]);
            for (var k = 0; k < 4; k++)
            {
                normals.Add(f.Normal);
                colors.Add(f.Color);
            }

            // Wound to show towards the face's normal, as the other builders wind them.
            var cross = Vector3.Cross(f.U, f.U + f.V);
            if (Vector3.Dot(cross, f.Normal) >= 0f)
            {
                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
            else
            {
                indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetNormals(normals.ToArray());
        mesh.SetColors(colors);
        mesh.SetUVs(uvs.ToArray());
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Rows of rectangles, tallest first, at the largest scale (metres to UV) at which every row fits the unit square.
    /// </summary>
    private (float X, float Y, float W, float H)[] Pack()
    {
        var order = Enumerable.Range(0, _faces.Count).OrderByDescending(i => _faces[i].Height).ThenByDescending(i => _faces[i].Width).ToArray();
        float lo = 0f, hi = 1f / MathF.Max(1e-3f, _faces.Max(f => MathF.Max(f.Width, f.Height)));
        var best = new (float, float, float, float)[_faces.Count];
        var trial = new (float, float, float, float)[_faces.Count];
        for (var step = 0; step < 24; step++)
        {
            var scale = (lo + hi) * 0.5f;
            if (TryPack(order, scale, trial))
            {
                lo = scale;
                Array.Copy(trial, best, best.Length);
            }
            else
            {
                hi = scale;
            }
        }

        if (lo <= 0f)
        {
            TryPack(order, 1e-4f, best);
        }

        return best;
    }

    private bool TryPack(int[] order, float scale, (float X, float Y, float W, float H)[] into)
    {
        float x = Margin, y = Margin, rowHeight = 0f;
        foreach (var i in order)
        {
            var w = _faces[i].Width * scale;
            var h = _faces[i].Height * scale;
            if (x + w + Margin > 1f)
            {
                x = Margin;
                y += rowHeight + Margin;
                rowHeight = 0f;
            }

            if (x + w + Margin > 1f || y + h + Margin > 1f)
            {
                return false;
            }

            into[i] = (x, y, w, h);
            x += w + Margin;
            rowHeight = MathF.Max(rowHeight, h);
        }

        return true;
    }
}
