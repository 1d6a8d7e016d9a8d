using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

// Height fields on static bodies of their own keep in the world's tree only the triangles something may meet.
internal static partial class JitterBridge
{
    /// <summary>The height fields whose triangles are filed where they are needed.</summary>
    private static readonly List<GroundCells> Grounds = new();

    private static readonly List<RigidBodyShape> GroundScratch = new();

    /// <summary>Room around a body's box in which the ground under it is filed, beside what its speed covers in a step.</summary>
    private const float GroundMargin = 0.25f;

    /// <summary>Steps a cell stays filed after it was last needed (5 s at the default step).</summary>
    internal const long GroundKeepSteps = 250;

    /// <summary>How often the cells no longer needed are taken out, in steps.</summary>
    private const long GroundPruneEvery = 50;

    /// <summary>Cells of height fields filed in the tree now, over all fields.</summary>
    internal static int GroundCellsFiled
    {
        get
        {
            var n = 0;
            foreach (var g in Grounds)
            {
                n += g.FiledCells;
            }

            return n;
        }
    }

    /// <summary>
    /// Builds the triangle lists of the height fields of a scene that is built but not active yet (while the
    /// loading screen waits on it), so that its first frame only files the cells its bodies stand on. A field whose
    /// grid or scale changes before then builds its list anew.
    /// </summary>
    internal static void PrepareGround(IReadOnlyList<GameObject> roots)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (fields, triangles) = (0, 0);
        foreach (var root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            foreach (var terrain in root.GetComponentsInChildren<TerrainCollider>(true))
            {
                if (terrain.enabled && !terrain.IsDestroyed && !terrain.isTrigger && !terrain.InWorld && terrain.PreparedCells is null &&
                    terrain.GetComponentInParent<Rigidbody>(includeInactive: true) is null) // one under a body files all its triangles
                {
                    try
                    {
                        terrain.PrepareCells();
                    }
                    catch (Exception)
                    {
                        terrain.PreparedCells = null; // its own filing at the activation reports what is wrong with it
                    }

                    if (terrain.PreparedCells is { } cells)
                    {
                        fields++;
                        triangles += cells.Mesh.Indices.Length;
                    }
                }
            }
        }

        LastPreparedGround = (fields, triangles, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>The last <see cref="PrepareGround"/>: the height fields and triangles it prepared and how long it took.</summary>
    internal static (int Fields, int Triangles, double Milliseconds) LastPreparedGround { get; private set; }

    /// <summary>
    /// Gives a collider getting shapes on its own static body its triangles cell by cell, when it is a height field
    /// that can have them so; false to build its shapes as any collider.
    /// </summary>
    private static bool TryFileOnDemand(Collider c)
    {
        if (c is not TerrainCollider terrain || c.IsCharacter || c.isTrigger)
        {
            return false;
        }

        GroundCells? cells;
        try
        {
            cells = terrain.BuildCells(c.SyncedScale);
        }
        catch (Exception)
        {
            cells = null; // the usual build says what is wrong
        }

        if (cells is null)
        {
            return false;
        }

        terrain.Cells = cells;
        Grounds.Add(cells);
        return true;
    }

    /// <summary>A height field's own body goes or is rebuilt: its cells go with the shapes.</summary>
    private static void ForgetGround(Collider c)
    {
        if (c is TerrainCollider { Cells: { } cells } terrain)
        {
            cells.Clear();
            Grounds.Remove(cells);
            terrain.Cells = null;
        }
    }

    /// <summary>Files a rectangle of a field's cells (those not filed yet) and marks them used at this step.</summary>
    internal static void FileGround(GroundCells cells, CellRect rect)
    {
        var c = cells.Owner;
        if (c.OwnBody is not { } body || !ReferenceEquals(c.Cells, cells))
        {
            return;
        }

        GroundScratch.Clear();
        cells.Take(rect, StepCount, GroundScratch);
        if (GroundScratch.Count == 0)
        {
            return;
        }

        body.AddShapes(GroundScratch, MassInertiaUpdateMode.Preserve);
        foreach (var s in GroundScratch)
        {
            ShapesById[s.ShapeId] = (IColliderShape)s;
        }

        c.Shapes.AddRange(GroundScratch);
        GroundScratch.Clear();
    }

    /// <summary>Files the ground under a world box, on every field.</summary>
    internal static void FileGroundIn(in JBoundingBox box)
    {
        foreach (var cells in Grounds)
        {
            if (cells.Owner.OwnBody is { } body && cells.Rect(in box, body.Position, body.Orientation, out var rect))
            {
                FileGround(cells, rect);
            }
        }
    }

    /// <summary>
    /// Files the ground a ray, or a sphere of a radius swept along it, may meet up to a distance (endless when
    /// infinite), on every field.
    /// </summary>
    internal static void FileGroundAlong(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        foreach (var cells in Grounds)
        {
            FileGroundAlong(cells, origin, direction, maxDistance, radius, null);
        }
    }

    /// <summary>
    /// Files the ground of one field a ray or swept sphere may meet (see the form for every field), and lists the
    /// triangles along it into <paramref name="gather"/>.
    /// </summary>
    internal static void FileGroundAlong(TerrainCollider only, Vector3 origin, Vector3 direction, float maxDistance, float radius,
        List<RigidBodyShape>? gather)
    {
        if (only.Cells is { } cells)
        {
            FileGroundAlong(cells, origin, direction, maxDistance, radius, gather);
        }
    }

    private static void FileGroundAlong(GroundCells cells, Vector3 origin, Vector3 direction, float maxDistance, float radius,
        List<RigidBodyShape>? gather)
    {
        if (cells.Owner.OwnBody is not { } body)
        {
            return;
        }

        var bp = body.Position;
        var bo = body.Orientation;
        var from = cells.ToLocal(origin.ToJ(), in bp, in bo);
        var dir = cells.ToLocal((origin + direction).ToJ(), in bp, in bo) - from;
        var scale = cells.Scale;
        var pad = new Vector3(
            radius / MathF.Abs(scale.X) + cells.CellX * 0.01f,
            scale.Y == 0f ? radius : radius / MathF.Abs(scale.Y),
            radius / MathF.Abs(scale.Z) + cells.CellZ * 0.01f);

        // The part of the ray over the grid, between its lowest and highest sample.
        var t0 = 0f;
        var t1 = float.IsFinite(maxDistance) ? maxDistance : float.PositiveInfinity;
        if (!Clip(from.X, dir.X, -pad.X, cells.Size.X + pad.X, ref t0, ref t1) ||
            !Clip(from.Z, dir.Z, -pad.Z, cells.Size.Y + pad.Z, ref t0, ref t1) ||
            !Clip(from.Y, dir.Y, cells.LowY - pad.Y, cells.HighY + pad.Y, ref t0, ref t1) || !float.IsFinite(t1))
        {
            return;
        }

        var a = from + dir * t0;
        var b = from + dir * t1;
        var across = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        // Pieces of half a cell: each lies in the box of its two ends, which covers every cell it crosses.
        var pieces = Math.Max(1, (int)MathF.Ceiling(across / (0.5f * MathF.Min(cells.CellX, cells.CellZ))));
        var last = a;
        for (var i = 1; i <= pieces; i++)
        {
            var next = i == pieces ? b : Vector3.Lerp(a, b, i / (float)pieces);
            if (cells.RectOf(Vector3.Min(last, next) - pad, Vector3.Max(last, next) + pad, out var rect))
            {
                FileGround(cells, rect);
                if (gather is not null)
                {
                    cells.Gather(rect, gather);
                }
            }

            last = next;
        }
    }

    /// <summary>Narrows [t0, t1] to where p + d·t lies in [lo, hi]; false when nothing of it does.</summary>
    private static bool Clip(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return p >= lo && p <= hi;
        }

        var ta = (lo - p) / d;
        var tb = (hi - p) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>
    /// Files the ground under the bodies that are awake and the character before a step (under every body, asleep
    /// too, before the unneeded cells are taken out): their boxes, grown by the way they can move in two steps, so
    /// that a body meets the triangles under it in the step that brings it there (and a fast one's sweep finds them).
    /// A sleeping body does not move, and the cells under it were filed while it was awake.
    /// </summary>
    private static void FileGroundUnderBodies(float dt)
    {
        if (Grounds.Count == 0)
        {
            return;
        }

        var all = PrunesAfter(StepCount + 1); // the step that prunes after it
        for (var i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i].Body!;
            if (all || body.IsActive)
            {
                FileGroundUnder(body, dt);
            }
        }

        for (var i = 0; i < OwnBodyColliders.Count; i++)
        {
            if (OwnBodyColliders[i] is { IsCharacter: true, OwnBody: { } body })
            {
                FileGroundUnder(body, dt);
            }
        }
    }

    private static void FileGroundUnder(RigidBody body, float dt)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 0)
        {
            return;
        }

        var box = shapes[0].WorldBoundingBox;
        for (var i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in b, out box);
        }

        var extent = (box.Max - box.Min).Length() * 0.5f;
        var reach = GroundMargin + 2f * dt * (body.Velocity.Length() + body.AngularVelocity.Length() * extent);
        var grow = new JVector(reach, reach, reach);
        var grown = new JBoundingBox(box.Min - grow, box.Max + grow);
        FileGroundIn(in grown);
    }

    /// <summary>Whether the unneeded cells are taken out once the step count has reached <paramref name="step"/>.</summary>
    private static bool PrunesAfter(long step) => step % GroundPruneEvery == 0;

    /// <summary>Takes out the cells nothing needed for <see cref="GroundKeepSteps"/> steps (every few steps).</summary>
    private static void PruneGround()
    {
        if (Grounds.Count == 0 || !PrunesAfter(StepCount))
        {
            return;
        }

        foreach (var cells in Grounds)
        {
            var c = cells.Owner;
            if (c.OwnBody is not { } body)
            {
                continue;
            }

            GroundScratch.Clear();
            cells.Release(StepCount - GroundKeepSteps, GroundScratch);
            if (GroundScratch.Count == 0)
            {
                continue;
            }

            foreach (var s in GroundScratch)
            {
                ShapesById.Remove(s.ShapeId);
            }

            body.RemoveShapes(GroundScratch, MassInertiaUpdateMode.Preserve);
            c.Shapes.Clear();
            cells.ListFiled(c.Shapes);
            GroundScratch.Clear();
        }
    }
}
