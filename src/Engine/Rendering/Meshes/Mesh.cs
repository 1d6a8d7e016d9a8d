using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Triangle geometry: positions with optional normals, first UV set, tangents and colours, split into submeshes
/// of 32-bit triangle lists (one material each). Every edit bumps <see cref="Version"/>, which tells the renderer
/// to upload again. Attribute arrays other than positions are either empty or exactly one entry per vertex.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private int[][] _submeshes = [[]];
    private Bounds _bounds;

    /// <summary>Makes an empty mesh.</summary>
    public Mesh()
    {
        name = string.Empty;
    }

    /// <summary>Makes an empty mesh with a name.</summary>
    public Mesh(string name)
    {
        this.name = name;
    }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it drew last.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count or any index changes (a change of shape, not only of values).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>Number of submeshes (at least 1).</summary>
    public int subMeshCount
    {
        get => _submeshes.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            }

            if (value == _submeshes.Length)
            {
                return;
            }

            var old = _submeshes;
            _submeshes = new int[value][];
            for (var i = 0; i < value; i++)
            {
                _submeshes[i] = i < old.Length ? old[i] : [];
            }

            TopologyChanged();
        }
    }

    /// <summary>True when some submesh index exceeds the 16-bit range a single native draw can address.</summary>
    public bool NeedsWideIndices => _vertices.Length > ushort.MaxValue;

    /// <summary>Local bounds of the vertices (set by <see cref="RecalculateBounds"/> or directly).</summary>
    public Bounds bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Changed();
        }
    }

    /// <summary>Vertex positions (a copy). Setting them recalculates the bounds; a new count drops attributes and indices that no longer fit.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    /// <summary>Vertex normals (a copy; empty when the mesh has none).</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    /// <summary>First UV set (a copy; empty when the mesh has none).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(value);
    }

    /// <summary>Tangents with handedness in w (a copy; empty when the mesh has none).</summary>
    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => SetTangents(value);
    }

    /// <summary>Vertex colours (a copy; empty when the mesh has none, which shaders read as black).</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => SetColors(value);
    }

    /// <summary>All submeshes' triangles in one list (a copy). Setting makes a single submesh.</summary>
    public int[] triangles
    {
        get
        {
            var total = 0;
            foreach (var s in _submeshes)
            {
                total += s.Length;
            }

            var all = new int[total];
            var at = 0;
            foreach (var s in _submeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }

            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var checkedCopy = CheckedIndices(value);
            _submeshes = [checkedCopy];
            TopologyChanged();
        }
    }

    /// <summary>Read-only views of the data, for the renderer and tools (no copy).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector2> UVSpan => _uv;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector4> TangentSpan => _tangents;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>The triangle list of one submesh without copying.</summary>
    public ReadOnlySpan<int> GetTriangleSpan(int submesh)
    {
        CheckSubmesh(submesh);
        return _submeshes[submesh];
    }

    /// <summary>The triangle list of one submesh (a copy).</summary>
    public int[] GetTriangles(int submesh)
    {
        CheckSubmesh(submesh);
        return (int[])_submeshes[submesh].Clone();
    }

    /// <summary>Alias of <see cref="GetTriangles"/>.</summary>
    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    /// <summary>Number of indices in a submesh.</summary>
    public int GetIndexCount(int submesh)
    {
        CheckSubmesh(submesh);
        return _submeshes[submesh].Length;
    }

    /// <summary>
    /// Sets one submesh's triangles. Submesh slots grow as needed. Throws when the list is not a multiple of three
    /// or an index is outside the vertices.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        if (submesh < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh));
        }

        var copy = CheckedIndices(triangles);
        if (submesh >= _submeshes.Length)
        {
            subMeshCount = submesh + 1;
        }

        _submeshes[submesh] = copy;
        TopologyChanged();
    }

    /// <summary>Sets one submesh's triangles from a list.</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int submesh) => SetTriangles(AsSpan(triangles), submesh);

    /// <summary>Same as <see cref="SetTriangles(ReadOnlySpan{int}, int)"/>.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int submesh) => SetTriangles(indices, submesh);

    /// <summary>
    /// Replaces the positions. With the same count the data is copied in place (no allocation); with a new count,
    /// attributes of the old length are dropped and so are submeshes that point past the new vertices (with a warning).
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length == _vertices.Length)
        {
            positions.CopyTo(_vertices);
            RecalculateBoundsCore();
            Changed();
            return;
        }

        _vertices = positions.ToArray();
        var n = _vertices.Length;
        if (_normals.Length != n)
        {
            _normals = [];
        }

        if (_uv.Length != n)
        {
            _uv = [];
        }

        if (_tangents.Length != n)
        {
            _tangents = [];
        }

        if (_colors.Length != n)
        {
            _colors = [];
        }

        for (var s = 0; s < _submeshes.Length; s++)
        {
            foreach (var i in _submeshes[s])
            {
                if (i >= n)
                {
                    Debug.LogWarning($"Mesh '{name}': submesh {s} referenced vertex {i} of {n}; its triangles were cleared.", this);
                    _submeshes[s] = [];
                    break;
                }
            }
        }

        RecalculateBoundsCore();
        TopologyChanged();
    }

    /// <summary>Replaces the positions from a list.</summary>
    public void SetVertices(IReadOnlyList<Vector3> positions) => SetVertices(AsSpan(positions));

    /// <summary>Sets the normals: one per vertex, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values) => Assign(ref _normals, values, "normals");

    /// <summary>Sets the first UV set: one per vertex, or none.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> values) => Assign(ref _uv, values, "uv");

    /// <summary>Sets the first UV set; only channel 0 is kept by this engine.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        if (channel != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), "Only UV channel 0 is supported.");
        }

        SetUVs(values);
    }

    /// <summary>Sets the tangents: one per vertex, or none.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> values) => Assign(ref _tangents, values, "tangents");

    /// <summary>Sets the colours: one per vertex, or none. A wrong length is refused with an error.</summary>
    public void SetColors(ReadOnlySpan<Color> values) => Assign(ref _colors, values, "colors");

    /// <summary>Sets the colours from a list.</summary>
    public void SetColors(IReadOnlyList<Color> values) => SetColors(AsSpan(values));

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> list) => list switch
    {
        T[] a => a,
        List<T> l => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l),
        _ => list.ToArray(),
    };

    /// <summary>Copies the positions into a list (cleared first).</summary>
    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    /// <summary>Copies the colours into a list (cleared first).</summary>
    public void GetColors(List<Color> into)
    {
        into.Clear();
        into.AddRange(_colors);
    }

    /// <summary>Removes all data and submeshes.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _tangents = [];
        _colors = [];
        _submeshes = [[]];
        _bounds = default;
        TopologyChanged();
    }

    /// <summary>Tells the mesh its data was written through <see cref="EditVertices"/> or <see cref="EditColors"/>.</summary>
    public void MarkModified() => Changed();

    /// <summary>
    /// Direct, allocation-free write access to the positions; call <see cref="MarkModified"/> (and
    /// <see cref="RecalculateBounds"/> when positions left the box) after editing.
    /// </summary>
    public Span<Vector3> EditVertices() => _vertices;

    /// <summary>Direct write access to the colours (empty when the mesh has none); call <see cref="MarkModified"/> after.</summary>
    public Span<Color> EditColors() => _colors;

    /// <summary>Direct write access to the normals (empty when the mesh has none); call <see cref="MarkModified"/> after.</summary>
    public Span<Vector3> EditNormals() => _normals;

    private void Assign<T>(ref T[] field, ReadOnlySpan<T> values, string what)
    {
        if (values.Length != 0 && values.Length != _vertices.Length)
        {
            Debug.LogError(
                $"Mesh '{name}': {values.Length} {what} for {_vertices.Length} vertices; the {what} were not changed.", this);
            return;
        }

        if (field.Length == values.Length)
        {
            values.CopyTo(field);
        }
        else
        {
            field = values.ToArray();
        }

        Changed();
    }

    private int[] CheckedIndices(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangle list length {indices.Length} is not a multiple of 3.", nameof(indices));
        }

        var n = _vertices.Length;
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)n)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {n} vertices.");
            }
        }

        return indices.ToArray();
    }

    private void CheckSubmesh(int submesh)
    {
        if ((uint)submesh >= (uint)_submeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} of {_submeshes.Length}.");
        }
    }

    private void Changed() => Version++;

    private void TopologyChanged()
    {
        TopologyVersion++;
        Version++;
    }
}
