using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class Mesh
{
    /// <summary>A deep copy of <paramref name="source"/> under a new name; later edits of either do not touch the other.</summary>
    public Mesh(Mesh source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.name = name;
        CopyFrom(source);
    }

    internal override void OnAssetClonedInternal(EngineObject source)
    {
        if (source is Mesh m)
        {
            CopyFrom(m);
        }
    }

    private void CopyFrom(Mesh source)
    {
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _colors = (Color[])source._colors.Clone();
        _submeshes = new int[source._submeshes.Length][];
        for (var i = 0; i < _submeshes.Length; i++)
        {
            _submeshes[i] = (int[])source._submeshes[i].Clone();
        }

        _bounds = source._bounds;
    }

    /// <summary>A deep copy under a new name.</summary>
    public Mesh Copy(string newName) => new(this, newName);

    /// <summary>Sets <see cref="bounds"/> to the box around the vertices (empty box at the origin for none).</summary>
    public void RecalculateBounds()
    {
        RecalculateBoundsCore();
        Changed();
    }

    private void RecalculateBoundsCore()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }

        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted sum of the faces that use that index, so
    /// shared vertices come out smooth and unshared ones flat. Front faces wind clockwise as seen from outside.
    /// Vertices no triangle uses get (0, 1, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = _vertices.Length;
        if (_normals.Length != n)
        {
            _normals = new Vector3[n];
        }
        else
        {
            Array.Clear(_normals);
        }

        foreach (var tris in _submeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += face;
                _normals[b] += face;
                _normals[c] += face;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var len = _normals[i].Length();
            _normals[i] = len > 1e-20f ? _normals[i] / len : Vector3.UnitY;
        }

        Changed();
    }

    /// <summary>
    /// Tangents from positions, normals and UVs (w = ±1 handedness). Needs normals and UVs; without them the
    /// tangents are cleared.
    /// </summary>
    public void RecalculateTangents()
    {
        var n = _vertices.Length;
        if (_normals.Length != n || _uv.Length != n)
        {
            _tangents = [];
            Changed();
            return;
        }

        var tan = new Vector3[n];
        var bit = new Vector3[n];
        foreach (var tris in _submeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
                Vector2 d1 = _uv[b] - _uv[a], d2 = _uv[c] - _uv[a];
                var det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                var r = 1f / det;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }

        _tangents = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var nn = _normals[i];
            var tt = tan[i] - nn * Vector3.Dot(nn, tan[i]);
            if (tt.LengthSquared() < 1e-20f)
            {
                tt = MathF.Abs(nn.X) < 0.9f ? Vector3.Cross(nn, Vector3.UnitX) : Vector3.Cross(nn, Vector3.UnitY);
            }

            tt = Vector3.Normalize(tt);
            var w = Vector3.Dot(Vector3.Cross(nn, tt), bit[i]) < 0f ? -1f : 1f;
            _tangents[i] = new Vector4(tt, w);
        }

        Changed();
    }

    internal override void OnAssetDestroyedInternal() => RenderBackend.Current.ReleaseMesh(this);
}
