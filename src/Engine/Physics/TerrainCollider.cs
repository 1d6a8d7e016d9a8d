using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// A height field: a grid of heights over a rectangle that starts at the object's origin and extends along local +X
/// and +Z. Static (or on a kinematic body). Rays and bodies hit it like any other collider.
/// </summary>
public sealed class TerrainCollider : Collider
{
    [SerializeField] private float[] _heights = [];
    [SerializeField] private int _columns;
    [SerializeField] private int _rows;
    [SerializeField] private Vector2 _size;

    /// <summary>Samples along X.</summary>
    public int columns => _columns;

    /// <summary>Samples along Z.</summary>
    public int rows => _rows;

    /// <summary>Extent along local X and Z.</summary>
    public Vector2 size => _size;

    /// <summary>
    /// Sets the grid: heights[row * columns + column] in local units, rows along Z, columns along X, both at least 2,
    /// spread evenly over sizeX × sizeZ.
    /// </summary>
    public void SetHeights(int columns, int rows, float[] heights, float sizeX, float sizeZ)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (columns < 2 || rows < 2)
        {
            throw new ArgumentException("A height field needs at least 2 × 2 samples.");
        }

        if (heights.Length != columns * rows)
        {
            throw new ArgumentException($"Expected {columns * rows} heights, got {heights.Length}.", nameof(heights));
        }

        if (!(sizeX > 0f) || !(sizeZ > 0f))
        {
            throw new ArgumentException("The height field's size must be positive.");
        }

        _columns = columns;
        _rows = rows;
        _heights = (float[])heights.Clone();
        _size = new Vector2(sizeX, sizeZ);
        MarkDirty();
    }

    /// <summary>
    /// The surface height at a world x/z, relative to the terrain object's origin (add the object's world y for a
    /// world height). Points outside the grid clamp to its edge. Uses the same two triangles per cell as the collider.
    /// </summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        if (_columns < 2)
        {
            return 0f;
        }

        var local = transform.InverseTransformPoint(new Vector3(worldX, transform.position.Y, worldZ));
        var fx = Math.Clamp(local.X / _size.X * (_columns - 1), 0f, _columns - 1);
        var fz = Math.Clamp(local.Z / _size.Y * (_rows - 1), 0f, _rows - 1);
        var x0 = Math.Min((int)fx, _columns - 2);
        var z0 = Math.Min((int)fz, _rows - 2);
        var tx = fx - x0;
        var tz = fz - z0;
        var h00 = H(x0, z0);
        var h10 = H(x0 + 1, z0);
        var h01 = H(x0, z0 + 1);
        var h11 = H(x0 + 1, z0 + 1);
        var h = tx + tz <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * tz
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz);
        return h * transform.lossyScale.Y;
    }

    /// <summary>The surface height at a world position (see <see cref="SampleHeight(float, float)"/>).</summary>
    public float SampleHeight(Vector3 worldPosition) => SampleHeight(worldPosition.X, worldPosition.Z);

    private float H(int x, int z) => _heights[z * _columns + x];

    internal override bool IsConcave => true;

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_columns < 2)
        {
            return;
        }

        var verts = new JVector[_columns * _rows];
        for (var z = 0; z < _rows; z++)
        {
            for (var x = 0; x < _columns; x++)
            {
                var local = new Vector3(x * _size.X / (_columns - 1), H(x, z), z * _size.Y / (_rows - 1)) * scale;
                verts[z * _columns + x] = (relPos + Vector3.Transform(local, relRot)).ToJ();
            }
        }

        var idx = GridTriangles.Indices(_columns, _rows);
        TriangleMath.AddTriangles(this, verts, idx, into);
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) => TriangleMath.ClosestOnShapes(p, Shapes, transform.position);
}
