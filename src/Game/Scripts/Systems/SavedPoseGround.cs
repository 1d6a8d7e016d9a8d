using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// Keeps saved world poses usable after the map has changed since they were saved: a standing pose that lies
/// under the terrain, or whose body would stand inside a collider (a building that was moved onto the spot), is
/// lifted onto the nearest free ground straight above or below it, at the same x and z. A pose that is free stays
/// exactly where it was saved.
/// </summary>
public static class SavedPoseGround
{
    /// <summary>How far above the saved pose the ground is looked for.</summary>
    public const float ProbeHeight = 1000f;

    /// <summary>The gap left between the lifted feet and the ground, so the body does not start touching it.</summary>
    public const float Clearance = 0.02f;

    private static readonly Collider[] Overlaps = new Collider[16];

    /// <summary>
    /// Where a body of the given capsule (feet at <paramref name="feet"/>) may stand: the saved point when it is
    /// free and above the terrain, else the free ground surface along the vertical line through it that is nearest
    /// to the saved height. Colliders for which <paramref name="ignore"/> holds (the body's own) and triggers do not
    /// count. With no ground under or over the point at all, the point comes back unchanged.
    /// </summary>
    public static Vector3 FreeStandingPoint(Vector3 feet, float radius, float height, Func<Collider, bool>? ignore = null)
    {
        if (!float.IsFinite(feet.X) || !float.IsFinite(feet.Y) || !float.IsFinite(feet.Z))
        {
            return feet;
        }

        radius = MathF.Max(radius, 0.01f);
        height = MathF.Max(height, 2f * radius);
        var top = new Vector3(feet.X, feet.Y + ProbeHeight, feet.Z);
        var surfaces = Physics.RaycastAll(top, -Vector3.UnitY, ProbeHeight * 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            .Where(h => h.collider is { } c && ignore?.Invoke(c) != true && h.normal.Y > 0.1f)
            .Select(h => (Height: h.point.Y, IsTerrain: h.collider is TerrainCollider))
            .ToList();
        if (surfaces.Count == 0)
        {
            return feet;
        }

        var terrain = surfaces.Where(s => s.IsTerrain).Select(s => s.Height).DefaultIfEmpty(float.NegativeInfinity).Max();
        var underTerrain = feet.Y < terrain - Clearance;
        if (!underTerrain && IsFree(feet, radius, height, ignore))
        {
            return feet;
        }

        var best = float.NaN;
        foreach (var (surface, _) in surfaces)
        {
            if (surface < terrain - Clearance)
            {
                continue; // a floor buried under the terrain is no ground to stand on
            }

            var standing = new Vector3(feet.X, surface + Clearance, feet.Z);
            if (IsFree(standing, radius, height, ignore) &&
                (float.IsNaN(best) || MathF.Abs(standing.Y - feet.Y) < MathF.Abs(best - feet.Y)))
            {
                best = standing.Y;
            }
        }

        // Nowhere free along the line: the highest surface at least keeps the body out of the ground.
        if (float.IsNaN(best))
        {
            best = surfaces.Max(s => s.Height) + Clearance;
        }

        return new Vector3(feet.X, best, feet.Z);
    }

    /// <summary>True when the capsule standing at <paramref name="feet"/> overlaps no collider that counts.</summary>
    private static bool IsFree(Vector3 feet, float radius, float height, Func<Collider, bool>? ignore)
    {
        var skin = MathF.Min(0.01f, radius * 0.1f);
        var r = radius - skin;
        var bottom = feet + new Vector3(0f, radius, 0f);
        var upper = feet + new Vector3(0f, height - radius, 0f);
        var n = Physics.OverlapCapsuleNonAlloc(bottom, upper, r, Overlaps, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < n; i++)
        {
            if (Overlaps[i] is { } c && ignore?.Invoke(c) != true)
            {
                Array.Clear(Overlaps);
                return false;
            }
        }

        Array.Clear(Overlaps);
        return true;
    }
}
