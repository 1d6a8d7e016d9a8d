using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.World.Building;

/// <summary>
/// Simple static tree shapes, one per wood type, so that each forest reads at a glance: pines with a high crown on a
/// long reddish trunk, spruces as stacked dark cones, white birches with a slim light crown, broad oaks and
/// orange-leaved maples. Every tree is a trunk and a crown of revolution in vertex colours.
/// </summary>
internal static class TreeModels
{
    private const int TrunkSegments = 6;
    private const int CrownSegments = 8;

    // The far version, drawn where a tree stands a few pixels wide in the haze: fewer sides, the same outline.
    private const int FarTrunkSegments = 3;
    private const int FarCrownSegments = 6;

    // The trunk starts this far under the ground and narrows to this fraction of its radius at its top.
    private const float TrunkSink = 0.4f;
    private const float TrunkTopTaper = 0.6f;

    /// <summary>The trunk of a wood type at a scale: radius at the base and height, for colliders.</summary>
    public static (float Radius, float Height) Trunk(WoodType wood, float scale)
    {
        var (r, h) = wood switch
        {
            WoodType.Pine => (0.28f, 8.5f),
            WoodType.Spruce => (0.32f, 6f),
            WoodType.Birch => (0.2f, 8f),
            WoodType.Oak => (0.48f, 4.6f),
            WoodType.Maple => (0.32f, 5f),
            _ => (0.3f, 5f),
        };
        return (r * scale, h * scale);
    }

    /// <summary>The trunk's radius at a height above the ground it stands on.</summary>
    public static float TrunkRadiusAt(WoodType wood, float scale, float heightAboveGround)
    {
        var (r, h) = Trunk(wood, scale);
        var t = Mathf.Clamp01((heightAboveGround + TrunkSink) / (h + TrunkSink));
        return r + (r * TrunkTopTaper - r) * t;
    }

    /// <summary>The trunk's colour.</summary>
    public static Color BarkColor(WoodType wood) => wood switch
    {
        WoodType.Pine => new Color(0.47f, 0.28f, 0.17f),
        WoodType.Spruce => new Color(0.3f, 0.21f, 0.14f),
        WoodType.Birch => new Color(0.86f, 0.84f, 0.78f),
        WoodType.Oak => new Color(0.33f, 0.24f, 0.15f),
        WoodType.Maple => new Color(0.4f, 0.31f, 0.24f),
        _ => new Color(0.38f, 0.27f, 0.18f),
    };

    /// <summary>The crown's colour.</summary>
    public static Color LeafColor(WoodType wood) => wood switch
    {
        WoodType.Pine => new Color(0.17f, 0.34f, 0.15f),
        WoodType.Spruce => new Color(0.08f, 0.25f, 0.17f),
        WoodType.Birch => new Color(0.5f, 0.66f, 0.28f),
        WoodType.Oak => new Color(0.25f, 0.41f, 0.14f),
        WoodType.Maple => new Color(0.78f, 0.38f, 0.12f),
        _ => new Color(0.25f, 0.4f, 0.18f),
    };

    /// <summary>
    /// Adds one tree standing at <paramref name="ground"/>: <paramref name="scale"/> sizes it, <paramref name="yawDegrees"/>
    /// turns its facets, <paramref name="tint"/> (about 1) varies the crown's shade from tree to tree.
    /// </summary>
    /// <remarks><paramref name="far"/> makes the version with fewer sides, for trees seen from afar.</remarks>
    public static void Append(ColoredMeshBuilder b, Vector3 ground, WoodType wood, float scale, float yawDegrees, float tint, bool far = false)
    {
        var yaw = yawDegrees * Mathf.Deg2Rad;
        var (r, h) = Trunk(wood, scale);
        var bark = BarkColor(wood);
        // The trunk starts a little under the ground so that it never floats on a slope.
        Span<Vector2> trunk = [new(r, -TrunkSink), new(r * TrunkTopTaper, h)];
        b.Lathe(ground, trunk, far ? FarTrunkSegments : TrunkSegments, yaw, bark * 0.8f, capBottom: false, bark);
        AppendCrown(b, ground, wood, scale, yawDegrees, tint, far);
    }

    /// <summary>Adds the crown alone of a tree standing at <paramref name="ground"/> (the trunk is made elsewhere).</summary>
    public static void AppendCrown(ColoredMeshBuilder b, Vector3 ground, WoodType wood, float scale, float yawDegrees, float tint, bool far = false)
    {
        var segments = far ? FarCrownSegments : CrownSegments;
        var yaw = yawDegrees * Mathf.Deg2Rad;
        var leaf = LeafColor(wood) * tint;
        leaf.a = 1f;
        var shade = leaf * 0.74f;
        shade.a = 1f;
        var s = scale;
        switch (wood)
        {
            case WoodType.Pine:
                Crown(b, segments, ground, s, yaw, shade, leaf, [new(2.1f, 5.2f), new(0f, 9.4f)]);
                Crown(b, segments, ground, s, yaw + 0.3f, shade, leaf, [new(1.6f, 7.6f), new(0f, 11.2f)]);
                break;
            case WoodType.Spruce:
                Crown(b, segments, ground, s, yaw, shade, leaf, [new(2.7f, 1.3f), new(0f, 5.6f)]);
                Crown(b, segments, ground, s, yaw + 0.2f, shade, leaf, [new(2.2f, 3.6f), new(0f, 7.6f)]);
                Crown(b, segments, ground, s, yaw + 0.4f, shade, leaf, [new(1.7f, 5.6f), new(0f, 9.4f)]);
                Crown(b, segments, ground, s, yaw + 0.6f, shade, leaf, [new(1.1f, 7.6f), new(0f, 11.2f)]);
                break;
            case WoodType.Birch:
                Crown(b, segments, ground, s, yaw, shade, leaf, [new(0f, 3.2f), new(1.3f, 4.6f), new(1.8f, 6.6f), new(1.3f, 8.6f), new(0f, 10.2f)]);
                break;
            case WoodType.Oak:
                Crown(b, segments, ground, s, yaw, shade, leaf, [new(0f, 2.6f), new(2.7f, 4.0f), new(3.7f, 5.6f), new(3.0f, 7.6f), new(0f, 8.9f)]);
                break;
            default:
                Crown(b, segments, ground, s, yaw, shade, leaf, [new(0f, 2.6f), new(2.3f, 4.2f), new(2.9f, 6.1f), new(2.1f, 8.1f), new(0f, 9.2f)]);
                break;
        }
    }

    private static void Crown(ColoredMeshBuilder b, int segments, Vector3 ground, float scale, float yaw, Color bottom, Color top, ReadOnlySpan<Vector2> profile)
    {
        Span<Vector2> scaled = stackalloc Vector2[profile.Length];
        for (var i = 0; i < profile.Length; i++)
        {
            scaled[i] = profile[i] * scale;
        }

        b.Lathe(ground, scaled, segments, yaw, bottom, capBottom: true, top, skyward: 0.7f);
    }
}
