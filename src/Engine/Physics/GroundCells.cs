using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>A rectangle of a height field's cells, both ends included.</summary>
internal readonly record struct CellRect(int X0, int X1, int Z0, int Z1);

/// <summary>
/// The triangles of a height field that stands on a static body of its own, filed in the physics world's tree only
/// where something may meet them: around the bodies and the character, and along the queries that reach the
/// ground. A valley of 45,000 triangles then keeps a few thousand of them in the tree instead of all, each made the
/// first time it is needed (the triangle list they index, with its neighbours for smooth edges, is built once).
/// Cells nothing has come near for a while are taken out again.
/// </summary>
internal sealed class GroundCells
{
    private readonly TriangleColliderShape?[] _shapes;
    private readonly long[] _used;

    private GroundCells(TerrainCollider owner, TriangleMesh mesh, int cellsX, int cellsZ, Vector2 size, Vector3 scale,
        float minHeight, float maxHeight, int grid)
    {
        Owner = owner;
        Mesh = mesh;
        CellsX = cellsX;
        CellsZ = cellsZ;
        Size = size;
        CellX = size.X / cellsX;
        CellZ = size.Y / cellsZ;
        Scale = scale;
        MinHeight = minHeight;
        MaxHeight = maxHeight;
        Grid = grid;
        // With no height scale the whole field lies at its body's level.
        LowY = scale.Y == 0f ? 0f : minHeight;
        HighY = scale.Y == 0f ? 0f : maxHeight;
        _shapes = new TriangleColliderShape?[cellsX * cellsZ * 2];
        _used = new long[cellsX * cellsZ];
    }

    public TerrainCollider Owner { get; }

    /// <summary>Every triangle of the field in its body's frame, two per cell row by row, as the grid lists them.</summary>
    public TriangleMesh Mesh { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    /// <summary>The field's extent along its local X and Z, unscaled.</summary>
    public Vector2 Size { get; }

    public float CellX { get; }

    public float CellZ { get; }

    /// <summary>The scale the triangles were built at.</summary>
    public Vector3 Scale { get; }

    /// <summary>The lowest and highest sample, unscaled.</summary>
    public float MinHeight { get; }

    public float MaxHeight { get; }

    /// <summary>The lowest and highest the surface reaches in the frame of <see cref="ToLocal"/> (0 for a field of no height scale).</summary>
    public float LowY { get; }

    public float HighY { get; }

    /// <summary>The collider's <see cref="TerrainCollider.GridVersion"/> the triangles were built from.</summary>
    public int Grid { get; }

    /// <summary>Cells whose triangles are in the tree now.</summary>
    public int FiledCells { get; private set; }

    /// <summary>
    /// The cells of a grid at a scale; null when the triangles cannot be made one per half cell (a scale without
    /// extent along X or Z leaves only degenerate ones), and the field then files all of its shapes as any mesh does.
    /// </summary>
    public static GroundCells? Build(TerrainCollider owner, int columns, int rows, ReadOnlySpan<float> heights, Vector2 size,
        Vector3 scale, int grid)
    {
        if (columns < 2 || rows < 2 || scale.X == 0f || scale.Z == 0f || !float.IsFinite(scale.X + scale.Y + scale.Z))
        {
            return null;
        }

        var verts = Vertices(columns, rows, heights, size, scale, Vector3.Zero, Quaternion.Identity);
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var h in heights[..(columns * rows)])
        {
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, GridTriangles.Indices(columns, rows));
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            return null;
        }

        return new GroundCells(owner, mesh, columns - 1, rows - 1, size, scale, min, max, grid);
    }

    /// <summary>
    /// The cells under a world box with the field's body at a pose; false when the box lies beside the grid, wholly
    /// above its highest sample or below its lowest.
    /// </summary>
    public bool Rect(in JBoundingBox worldBox, in JVector bodyPosition, in JQuaternion bodyOrientation, out CellRect rect)
    {
        GridBox(in worldBox, in bodyPosition, in bodyOrientation, Vector3.Zero, Quaternion.Identity, Scale, out var min, out var max);
        return RectOf(min, max, out rect);
    }

    /// <summary>A world point in the field's unscaled frame (see <see cref="ToGrid"/>).</summary>
    public Vector3 ToLocal(in JVector world, in JVector bodyPosition, in JQuaternion bodyOrientation) =>
        ToGrid(in world, in bodyPosition, in bodyOrientation, Vector3.Zero, Quaternion.Identity, Scale);

    /// <summary>The cells under a box of the field's unscaled frame (see <see cref="Rect"/>).</summary>
    public bool RectOf(Vector3 min, Vector3 max, out CellRect rect)
    {
        if (min.Y > HighY || max.Y < LowY)
        {
            rect = default;
            return false;
        }

        return CellsUnder(min, max, Size, CellsX, CellsZ, out rect);
    }

    // ---- a grid's geometry, for the cells here and for a field that files all its triangles ----------------

    /// <summary>
    /// A grid's samples as points of its body's frame, row by row: the grid laid over <paramref name="size"/> from
    /// its origin, scaled, then placed at <paramref name="relPos"/> and <paramref name="relRot"/> in the body.
    /// </summary>
    public static JVector[] Vertices(int columns, int rows, ReadOnlySpan<float> heights, Vector2 size, Vector3 scale,
        Vector3 relPos, Quaternion relRot)
    {
        var verts = new JVector[columns * rows];
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var local = new Vector3(x * size.X / (columns - 1), heights[z * columns + x], z * size.Y / (rows - 1)) * scale;
                verts[z * columns + x] = (relPos + Vector3.Transform(local, relRot)).ToJ();
            }
        }

        return verts;
    }

    /// <summary>
    /// A world point in the unscaled frame of a grid placed as <see cref="Vertices"/> places it, with its body at a
    /// pose: X and Z across the grid, Y the height (left in the body's units for a grid of no height scale).
    /// </summary>
    public static Vector3 ToGrid(in JVector world, in JVector bodyPosition, in JQuaternion bodyOrientation, Vector3 relPos,
        Quaternion relRot, Vector3 scale)
    {
        // Into the body's frame the way the physics library places shapes, then into the grid's.
        var inBody = JVector.ConjugatedTransform(world - bodyPosition, bodyOrientation).ToN() - relPos;
        var g = relRot.IsIdentity ? inBody : Vector3.Transform(inBody, Quaternion.Inverse(relRot));
        return new Vector3(g.X / scale.X, scale.Y == 0f ? g.Y : g.Y / scale.Y, g.Z / scale.Z);
    }

    /// <summary>The box a world box's corners span in a grid's unscaled frame (see <see cref="ToGrid"/>).</summary>
    public static void GridBox(in JBoundingBox worldBox, in JVector bodyPosition, in JQuaternion bodyOrientation, Vector3 relPos,
        Quaternion relRot, Vector3 scale, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var bmin = worldBox.Min;
        var bmax = worldBox.Max;
        for (var i = 0; i < 8; i++)
        {
            var corner = new JVector((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var local = ToGrid(in corner, in bodyPosition, in bodyOrientation, relPos, relRot, scale);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
    }

    /// <summary>
    /// The cells of a grid of <paramref name="cellsX"/> × <paramref name="cellsZ"/> over <paramref name="size"/>
    /// under a box of its unscaled frame (X and Z only; a box on an edge takes the cells beside it); false when the
    /// box lies beside the grid or is not finite.
    /// </summary>
    public static bool CellsUnder(Vector3 min, Vector3 max, Vector2 size, int cellsX, int cellsZ, out CellRect rect)
    {
        rect = default;
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z) || max.X < 0f || max.Z < 0f || min.X > size.X || min.Z > size.Y)
        {
            return false;
        }

        var cellX = size.X / cellsX;
        var cellZ = size.Y / cellsZ;
        rect = new CellRect(Cell(min.X / cellX, cellsX), Cell(max.X / cellX, cellsX), Cell(min.Z / cellZ, cellsZ), Cell(max.Z / cellZ, cellsZ));
        return true;
    }

    private static int Cell(float cells, int count) => Math.Clamp((int)MathF.Floor(cells), 0, count - 1);

    /// <summary>
    /// Marks the cells of a rectangle used at a step and adds the shapes of those not filed yet to
    /// <paramref name="made"/> (made here the first time), for the caller to file.
    /// </summary>
    public void Take(CellRect rect, long step, List<RigidBodyShape> made)
    {
        for (var z = rect.Z0; z <= rect.Z1; z++)
        {
            for (var x = rect.X0; x <= rect.X1; x++)
            {
                var cell = z * CellsX + x;
                if (_used[cell] == 0)
                {
                    FiledCells++;
                    made.Add(_shapes[cell * 2] ??= new TriangleColliderShape(Owner, Mesh, cell * 2));
                    made.Add(_shapes[cell * 2 + 1] ??= new TriangleColliderShape(Owner, Mesh, cell * 2 + 1));
                }

                _used[cell] = step + 1; // 0 stands for "not filed"
            }
        }
    }

    /// <summary>The shapes of a rectangle's cells that are filed (all of them after <see cref="Take"/>).</summary>
    public void Gather(CellRect rect, List<RigidBodyShape> into)
    {
        for (var z = rect.Z0; z <= rect.Z1; z++)
        {
            for (var x = rect.X0; x <= rect.X1; x++)
            {
                var cell = z * CellsX + x;
                if (_used[cell] != 0)
                {
                    into.Add(_shapes[cell * 2]!);
                    into.Add(_shapes[cell * 2 + 1]!);
                }
            }
        }
    }

    /// <summary>
    /// Takes the cells last used before a step off the filed list, adding their shapes to <paramref name="released"/>
    /// for the caller to take out of the tree; the shapes are dropped, to be made again if the cell is needed again.
    /// </summary>
    public void Release(long before, List<RigidBodyShape> released)
    {
        for (var cell = 0; cell < _used.Length; cell++)
        {
            var used = _used[cell];
            if (used != 0 && used - 1 < before)
            {
                _used[cell] = 0;
                FiledCells--;
                released.Add(_shapes[cell * 2]!);
                released.Add(_shapes[cell * 2 + 1]!);
                _shapes[cell * 2] = null;
                _shapes[cell * 2 + 1] = null;
            }
        }
    }

    /// <summary>The filed shapes, cell by cell.</summary>
    public void ListFiled(List<RigidBodyShape> into)
    {
        for (var cell = 0; cell < _used.Length; cell++)
        {
            if (_used[cell] != 0)
            {
                into.Add(_shapes[cell * 2]!);
                into.Add(_shapes[cell * 2 + 1]!);
            }
        }
    }

    /// <summary>Forgets every filing (the body's shapes were taken off as a whole).</summary>
    public void Clear()
    {
        Array.Clear(_used);
        Array.Clear(_shapes);
        FiledCells = 0;
    }

    /// <summary>The three corners of a triangle of the grid (index = cell × 2, + 1 for the upper one) in the world.</summary>
    public void WorldTriangle(int index, in JVector bodyPosition, in JQuaternion bodyOrientation, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var tri = Mesh.Indices[index];
        var v = Mesh.Vertices;
        a = (JVector.Transform(v[tri.IndexA], bodyOrientation) + bodyPosition).ToN();
        b = (JVector.Transform(v[tri.IndexB], bodyOrientation) + bodyPosition).ToN();
        c = (JVector.Transform(v[tri.IndexC], bodyOrientation) + bodyPosition).ToN();
    }

    /// <summary>The field's world box with its body at a pose.</summary>
    public Bounds WorldBounds(in JVector bodyPosition, in JQuaternion bodyOrientation)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? 0f : Size.X, (i & 2) == 0 ? MinHeight : MaxHeight, (i & 4) == 0 ? 0f : Size.Y) * Scale;
            var world = (JVector.Transform(local.ToJ(), bodyOrientation) + bodyPosition).ToN();
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// The point of the field's surface nearest to a world point: the cells in rings around the one under it, until
    /// no ring can hold anything nearer (a cell k rings out lies at least k - 1 cells away across the grid).
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p, in JVector bodyPosition, in JQuaternion bodyOrientation)
    {
        var local = ToLocal(p.ToJ(), in bodyPosition, in bodyOrientation);
        var cx = Cell(local.X / CellX, CellsX);
        var cz = Cell(local.Z / CellZ, CellsZ);
        var cellWorld = MathF.Min(CellX * MathF.Abs(Scale.X), CellZ * MathF.Abs(Scale.Z));
        var best = p;
        var bestD = float.MaxValue;
        var rings = Math.Max(CellsX, CellsZ);
        for (var k = 0; k <= rings; k++)
        {
            for (var z = cz - k; z <= cz + k; z++)
            {
                if (z < 0 || z >= CellsZ)
                {
                    continue;
                }

                var edgeRow = z == cz - k || z == cz + k;
                for (var x = cx - k; x <= cx + k; x += edgeRow || k == 0 ? 1 : 2 * k)
                {
                    if (x < 0 || x >= CellsX)
                    {
                        continue;
                    }

                    for (var t = 0; t < 2; t++)
                    {
                        WorldTriangle((z * CellsX + x) * 2 + t, in bodyPosition, in bodyOrientation, out var a, out var b, out var c);
                        var q = TriangleMath.ClosestPoint(p, a, b, c);
                        var d = Vector3.Distance(p, q);
                        if (d < bestD)
                        {
                            bestD = d;
                            best = q;
                        }
                    }
                }
            }

            if (bestD <= k * cellWorld)
            {
                break;
            }
        }

        return best;
    }
}
