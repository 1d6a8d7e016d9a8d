using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Collects vertices and triangles for a mesh. Quads and triangles are given with the way they should face;
/// the builder winds them so that they show from that side (clockwise as seen from the front).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    /// <summary>Number of vertices so far.</summary>
    public int VertexCount => _positions.Count;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>The normal given for a vertex.</summary>
    public Vector3 NormalAt(int index) => _normals[index];

    /// <summary>Adds a triangle of existing vertices, wound so its face shows toward <paramref name="facing"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of existing vertices given in order around its edge, facing <paramref name="facing"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    /// <summary>Adds a flat quad of four new vertices (corners in order around the edge) with normal <paramref name="normal"/>.</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        var a = Vertex(p0, normal, new Vector2(0f, 0f));
        var b = Vertex(p1, normal, new Vector2(1f, 0f));
        var c = Vertex(p2, normal, new Vector2(1f, 1f));
        var d = Vertex(p3, normal, new Vector2(0f, 1f));
        Quad(a, b, c, d, normal);
    }

    /// <summary>Makes the mesh, with bounds.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
        mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
        mesh.SetTriangles(_indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
