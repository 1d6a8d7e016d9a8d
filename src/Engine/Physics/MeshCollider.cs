using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// A collider from triangle data. Convex: the hull of the vertices (at most <see cref="MaxHullPoints"/> of them,
/// see <see cref="ReduceHullPoints"/>), usable on dynamic bodies. Non-convex: the triangles themselves in a
/// bounding-volume tree, for static colliders and kinematic bodies. Assigning new triangles rebuilds the shape at the
/// next physics sync; new positions of the same triangles are written into the built shapes in place.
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

    /// <summary>The most points a convex collider keeps of its vertices (the physics library works best with 20-30).</summary>
    public const int MaxHullPoints = 26;

    // The 26 directions towards the faces, edges and corners of a cube: the hull is sampled along them.
    private static readonly Vector3[] HullDirections = MakeHullDirections();

    private static Vector3[] MakeHullDirections()
    {
        var list = new List<Vector3>(26);
        for (var x = -1; x <= 1; x++)
        {
            for (var y = -1; y <= 1; y++)
            {
                for (var z = -1; z <= 1; z++)
                {
                    if (x != 0 || y != 0 || z != 0)
                    {
                        list.Add(Vector3.Normalize(new Vector3(x, y, z)));
                    }
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// The points a convex collider keeps of <paramref name="points"/>: at most <see cref="MaxHullPoints"/>, each one of
    /// the given points and the farthest one along one of 26 fixed directions, so the box around them is the box
    /// around all of them and no point inside the hull is kept. Up to that many points are kept as they are.
    /// A trunk of a thousand vertices then rebuilds its convex shape in microseconds instead of milliseconds.
    /// </summary>
    public static Vector3[] ReduceHullPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length <= MaxHullPoints)
        {
            return points.ToArray();
        }

        Span<int> chosen = stackalloc int[HullDirections.Length];
        var count = 0;
        foreach (var d in HullDirections)
        {
            var best = 0;
            var bestDot = float.NegativeInfinity;
            for (var i = 0; i < points.Length; i++)
            {
                var dot = Vector3.Dot(points[i], d);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = i;
                }
            }

            if (!chosen[..count].Contains(best))
            {
                chosen[count++] = best;
            }
        }

        var result = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = points[chosen[i]];
        }

        return result;
    }

    // What the triangle shapes were last built from, so that new positions of the same triangles can be written into
    // the shapes in place (a chopped trunk after every hit) instead of building every shape and its tree node anew.
    private TriangleMesh? _builtMesh;
    private int[]? _builtIndices;
    private Vector3 _builtScale;
    private Vector3 _builtRelPos;
    private Quaternion _builtRelRot;
    private bool _builtTrigger;
    private Vector3 _builtBoundsSize;

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        _builtMesh = null;
        _builtIndices = null;
        if (_vertices.Length == 0)
        {
            return;
        }

        if (_convex)
        {
            var reduced = ReduceHullPoints(_vertices);
            var pts = new JVector[reduced.Length];
            for (var i = 0; i < pts.Length; i++)
            {
                pts[i] = (reduced[i] * scale).ToJ();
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

        var first = into.Count;
        var mesh = TriangleMath.AddTriangles(this, world, _indices, into);
        // Only a mesh that kept every vertex and triangle in order can take new positions in place.
        if (mesh is not null && mesh.Vertices.Length == world.Length && mesh.Indices.Length == _indices.Length / 3 &&
            first == 0 && into.Count == mesh.Indices.Length)
        {
            _builtMesh = mesh;
            _builtIndices = _indices;
            _builtScale = scale;
            _builtRelPos = relPos;
            _builtRelRot = relRot;
            _builtTrigger = isTrigger;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in world)
            {
                min = Vector3.Min(min, v.ToN());
                max = Vector3.Max(max, v.ToN());
            }

            _builtBoundsSize = max - min;
        }
    }

    /// <summary>
    /// Writes new vertex positions into the built triangle shapes when only the positions changed (same triangles,
    /// same vertex count, scale, placement and trigger flag), and refits their nodes in the physics tree. False when
    /// a full rebuild is needed.
    /// </summary>
    internal override bool TryRefreshInPlace()
    {
        if (_convex || _builtMesh is not { } mesh || _builtIndices is not { } built || Shapes.Count != mesh.Indices.Length ||
            mesh.Vertices.Length != _vertices.Length || _builtTrigger != isTrigger || _builtScale != transform.lossyScale ||
            _builtRelPos != RelPosition || _builtRelRot != RelRotation ||
            (!ReferenceEquals(built, _indices) && !built.AsSpan().SequenceEqual(_indices)))
        {
            return false;
        }

        // The mesh was built by this collider and is shared with nobody: its arrays are written where they lie. The
        // physics library reads positions and normals from them on every query and keeps nothing else derived from
        // them except the shapes' boxes, which are refreshed below for the triangles that moved.
        var verts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(mesh.Vertices), mesh.Vertices.Length);
        if (_movedVertices.Length < verts.Length)
        {
            _movedVertices = new bool[verts.Length];
        }

        var anyMoved = false;
        for (var i = 0; i < verts.Length; i++)
        {
            var v = (_builtRelPos + Vector3.Transform(_vertices[i] * _builtScale, _builtRelRot)).ToJ();
            var moved = v != verts[i];
            _movedVertices[i] = moved;
            anyMoved |= moved;
            verts[i] = v;
        }

        _builtIndices = _indices;
        if (!anyMoved)
        {
            return true;
        }

        var tris = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(mesh.Indices), mesh.Indices.Length);
        var tree = JitterBridge.World.DynamicTree;
        var size = _builtBoundsSize;
        var slack = MathF.Max(0.01f, 0.1f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        for (var i = 0; i < tris.Length; i++)
        {
            ref var t = ref tris[i];
            if (!_movedVertices[t.IndexA] && !_movedVertices[t.IndexB] && !_movedVertices[t.IndexC])
            {
                continue;
            }

            var n = JVector.Cross(verts[t.IndexB] - verts[t.IndexA], verts[t.IndexC] - verts[t.IndexA]);
            var len = n.Length();
            if (!(len > 1e-12f))
            {
                // A triangle that became degenerate: the full rebuild drops it.
                _builtMesh = null;
                return false;
            }

            t.Normal = n * (1f / len);
            if (Shapes[i] is not TriangleColliderShape shape)
            {
                continue;
            }

            // A triangle still inside the box it was filed under needs nothing more (that box is only ever a
            // filter before the exact test); one that left it is filed again, with room to be cut further.
            shape.ExactWorldBox(out var box);
            var filed = shape.WorldBoundingBox;
            if (filed.Min.X <= box.Min.X && filed.Min.Y <= box.Min.Y && filed.Min.Z <= box.Min.Z &&
                filed.Max.X >= box.Max.X && filed.Max.Y >= box.Max.Y && filed.Max.Z >= box.Max.Z)
            {
                continue;
            }

            shape.Slack = slack;
            tree.Update(shape);
        }

        return true;
    }

    private bool[] _movedVertices = [];


    internal override Vector3 ClosestPointWorld(Vector3 p) =>
        _convex ? base.ClosestPointWorld(p) : TriangleMath.ClosestOnShapes(p, Shapes, transform.position);
}
