using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// A collider from triangle data. Convex: the hull of the vertices, usable on dynamic bodies. Non-convex: the
/// triangles themselves in a bounding-volume tree, for static colliders and kinematic bodies. Assigning new
/// triangles rebuilds the shape at the next physics sync.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private bool _convex;
    [SerializeField] private Vector3[] _vertices = [];
    [SerializeField] private int[] _indices = [];
    [SerializeField] private Mesh? _sharedMesh;

    /// <summary>True to collide as the convex hull of the vertices.</summary>
    public bool convex
    {
        get => _convex;
        set
        {
            _convex = value;
            MarkDirty();
        }
    }

    /// <summary>The local-space vertices in use.</summary>
    public ReadOnlySpan<Vector3> vertices => _vertices;

    /// <summary>The triangle indices in use (three per triangle).</summary>
    public ReadOnlySpan<int> triangles => _indices;

    /// <summary>Sets the triangles (local space; copied). Indices out of range are rejected.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"Triangle index {i} is outside the {vertices.Length} vertices.");
            }
        }

        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _sharedMesh = null;
        MarkDirty();
    }

    /// <summary>
    /// Moves the vertices in place (same count, same triangles) and rebuilds the shape at the next physics sync,
    /// without copying the triangle list: for colliders that deform.
    /// </summary>
    internal void MoveVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
        {
            throw new ArgumentException($"Expected {_vertices.Length} vertices, got {vertices.Length}.", nameof(vertices));
        }

        vertices.CopyTo(_vertices);
        _sharedMesh = null;
        MarkDirty();
    }

    /// <summary>
    /// The mesh the shape was built from, or null. Assigning takes the mesh's vertices and the triangles of all its
    /// submeshes as they are now and rebuilds the shape; later edits to the mesh need it assigned again (the same mesh
    /// is fine). Null empties the collider.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh is { } m && Alive(m) ? m : null;
        set
        {
            if (value is { } m && Alive(m))
            {
                _vertices = m.vertices;
                _indices = m.triangles;
                _sharedMesh = m;
            }
            else
            {
                _vertices = [];
                _indices = [];
                _sharedMesh = null;
            }

            MarkDirty();
        }
    }

    internal override bool IsConcave => !_convex;

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0)
        {
            return;
        }

        if (_convex)
        {
            var pts = new JVector[_vertices.Length];
            for (var i = 0; i < pts.Length; i++)
            {
                pts[i] = (_vertices[i] * scale).ToJ();
            }

            var hull = new PointCloudShape(pts);
            into.Add(new ConvexColliderShape(this, hull, relPos.ToJ(), RotationMatrix(relRot)));
            return;
        }

        var world = new JVector[_vertices.Length];
        for (var i = 0; i < world.Length; i++)
        {
            world[i] = (relPos + Vector3.Transform(_vertices[i] * scale, relRot)).ToJ();
        }

        TriangleMath.AddTriangles(this, world, _indices, into);
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) =>
        _convex ? base.ClosestPointWorld(p) : TriangleMath.ClosestOnShapes(p, Shapes, transform.position);
}
