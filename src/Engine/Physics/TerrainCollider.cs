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

    /// <summary>Counts the grids set on this collider: shapes built for an older one no longer fit it.</summary>
    internal int GridVersion { get; private set; }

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
        GridVersion++;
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

        var verts = GroundCells.Vertices(_columns, _rows, _heights, _size, scale, relPos, relRot);
        var idx = GridTriangles.Indices(_columns, _rows);
        var first = into.Count;
        TriangleMath.AddTriangles(this, verts, idx, into);
        // Two shapes per cell, row by row, as the indices list them; a grid that lost degenerate triangles (a zero
        // scale) has no such order, and its queries look at every shape.
        _cellShapesFirst = into.Count - first == idx.Length / 3 ? first : -1;
        _shapeRelPos = relPos;
        _shapeRelRot = relRot;
        _shapeScale = scale;
    }

    private int _cellShapesFirst = -1;
    private Vector3 _shapeRelPos;
    private Quaternion _shapeRelRot = Quaternion.Identity;
    private Vector3 _shapeScale = Vector3.One;

    /// <summary>
    /// The triangles filed where they are needed, when the field stands on a static body of its own (see
    /// <see cref="GroundCells"/>); null when all of its triangles are filed as shapes (on a body, or a trigger).
    /// </summary>
    internal GroundCells? Cells;

    /// <summary>The triangles built for the grid while its scene waited to go live, taken at its filing if they still fit.</summary>
    internal GroundCells? PreparedCells;

    /// <summary>The cells of the current grid at a scale (see <see cref="GroundCells.Build"/>).</summary>
    internal GroundCells? BuildCells(Vector3 scale)
    {
        if (PreparedCells is { } ready && ready.Grid == GridVersion && ready.Scale == scale)
        {
            PreparedCells = null;
            return ready;
        }

        PreparedCells = null;
        return GroundCells.Build(this, _columns, _rows, _heights, _size, scale, GridVersion);
    }

    /// <summary>Builds the cells of the current grid at the object's scale ahead of the collider's filing (<see cref="PreparedCells"/>).</summary>
    internal void PrepareCells() => PreparedCells = GroundCells.Build(this, _columns, _rows, _heights, _size, transform.lossyScale, GridVersion);

    /// <summary>The triangles of the cells under the box (the box taken into the grid's frame), not the whole grid.</summary>
    internal override void GatherShapes(in JBoundingBox worldBox, in JVector bodyPosition, in JQuaternion bodyOrientation,
        List<RigidBodyShape> into)
    {
        if (Cells is { } cells)
        {
            if (cells.Rect(in worldBox, in bodyPosition, in bodyOrientation, out var filed))
            {
                JitterBridge.FileGround(cells, filed);
                cells.Gather(filed, into);
            }

            return;
        }

        if (_cellShapesFirst < 0 || _columns < 2 || Shapes.Count < _cellShapesFirst + (_columns - 1) * (_rows - 1) * 2 ||
            _shapeScale.X == 0f || _shapeScale.Z == 0f)
        {
            base.GatherShapes(in worldBox, in bodyPosition, in bodyOrientation, into);
            return;
        }

        // World box -> body frame -> the grid's unscaled frame; the corners bound the cells to visit.
        GroundCells.GridBox(in worldBox, in bodyPosition, in bodyOrientation, _shapeRelPos, _shapeRelRot, _shapeScale, out var min, out var max);
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            base.GatherShapes(in worldBox, in bodyPosition, in bodyOrientation, into);
            return;
        }

        if (!GroundCells.CellsUnder(min, max, _size, _columns - 1, _rows - 1, out var rect))
        {
            return; // beside the grid
        }

        for (var z = rect.Z0; z <= rect.Z1; z++)
        {
            var row = _cellShapesFirst + z * (_columns - 1) * 2;
            for (var x = rect.X0; x <= rect.X1; x++)
            {
                into.Add(Shapes[row + x * 2]);
                into.Add(Shapes[row + x * 2 + 1]);
            }
        }
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        if (Cells is not { } cells)
        {
            return TriangleMath.ClosestOnShapes(p, Shapes, transform.position);
        }

        GetBodyPose(out var bp, out var bo);
        return cells.ClosestPoint(p, in bp, in bo);
    }

    internal override bool GatherRayShapes(Ray ray, float maxDistance, List<RigidBodyShape> into)
    {
        if (Cells is null)
        {
            return base.GatherRayShapes(ray, maxDistance, into);
        }

        JitterBridge.FileGroundAlong(this, ray.origin, ray.direction, maxDistance, 0f, into);
        return true;
    }

    internal override Bounds ShapeBounds()
    {
        if (Cells is not { } cells)
        {
            return base.ShapeBounds();
        }

        GetBodyPose(out var bp, out var bo);
        return cells.WorldBounds(in bp, in bo);
    }
}
