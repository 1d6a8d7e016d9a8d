using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// What a render back-end needs to order one frame's opaque draws and to find the ones it can draw together:
/// materials in the order they first show up, then program,
/// mesh, submesh and facing, nearest first inside a group. The numbers are the back-end's own ids for this frame.
/// </summary>
public readonly record struct DrawBatchKey(int Material, int Program, int Mesh, int Submesh, bool Mirrored, bool HasOverrides, float SqrDistance)
    : IComparable<DrawBatchKey>
{
    public int CompareTo(DrawBatchKey other)
    {
        var c = Material.CompareTo(other.Material);
        if (c != 0) return c;
        c = Program.CompareTo(other.Program);
        if (c != 0) return c;
        c = Mesh.CompareTo(other.Mesh);
        if (c != 0) return c;
        c = Submesh.CompareTo(other.Submesh);
        if (c != 0) return c;
        c = Mirrored.CompareTo(other.Mirrored);
        if (c != 0) return c;
        c = HasOverrides.CompareTo(other.HasOverrides);
        return c != 0 ? c : SqrDistance.CompareTo(other.SqrDistance);
    }

    /// <summary>True when both draw the same mesh with the same material and program, facing the same way.</summary>
    public bool SameBatch(in DrawBatchKey other) =>
        !HasOverrides && !other.HasOverrides && Material == other.Material && Program == other.Program && Mesh == other.Mesh &&
        Submesh == other.Submesh && Mirrored == other.Mirrored;
}

/// <summary>Sorting and grouping of draws, and the fog test that lets far objects be drawn as plain fog.</summary>
public static class DrawBatching
{
    /// <summary>
    /// How many keys from <paramref name="start"/> on (sorted) can be drawn as copies of one mesh in one draw: 1 for a
    /// draw with per-object overrides, which always draws alone.
    /// </summary>
    public static int RunLength(ReadOnlySpan<DrawBatchKey> sorted, int start)
    {
        var end = start + 1;
        while (end < sorted.Length && sorted[start].SameBatch(sorted[end]))
        {
            end++;
        }

        return end - start;
    }

    /// <summary>
    /// The draws of a sorted frame (see <see cref="DrawBatchKey"/>) as runs that each go out as one draw, nearest
    /// run first: <paramref name="runs"/> gets each run's start and length, ordered by the distance of its nearest
    /// member (ties in sorted order). Near objects drawn first hide what lies behind them before it is shaded,
    /// which a renderer that shades in software pays for pixel by pixel; the runs stay whole, so copies of one
    /// mesh still go out together.
    /// </summary>
    public static void NearestRunsFirst(ReadOnlySpan<DrawBatchKey> sorted, List<(float Distance, int Start, int Length)> runs)
    {
        runs.Clear();
        for (var i = 0; i < sorted.Length;)
        {
            var run = RunLength(sorted, i);
            // Sorted nearest first inside a run: its first key is its nearest member.
            runs.Add((sorted[i].SqrDistance, i, run));
            i += run;
        }

        runs.Sort();
    }

    /// <summary>
    /// True when linear fog hides every point of <paramref name="worldBounds"/> seen from
    /// <paramref name="cameraPosition"/>: all of it lies at or past the fog's end, where only the fog colour shows.
    /// Exponential fog never hides anything completely.
    /// </summary>
    public static bool IsHiddenByFog(in Bounds worldBounds, Vector3 cameraPosition)
    {
        if (!RenderSettings.fog || RenderSettings.fogMode != FogMode.Linear || !(RenderSettings.fogEndDistance > 0f))
        {
            return false;
        }

        var end = RenderSettings.fogEndDistance;
        return worldBounds.SqrDistance(cameraPosition) >= end * end;
    }
}
