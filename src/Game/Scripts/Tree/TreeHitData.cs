using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>Whether a hit touched the trunk at one point or along the blade.</summary>
public enum TreeHitType
{
    Point = 0,
    Line = 1,
}

/// <summary>Which tool made a hit.</summary>
public enum TreeImpactSource
{
    Unknown = 0,
    Axe = 1,
    Chainsaw = 2,
}

/// <summary>
/// One tool hit on a tree, in world space: a point, or a contact line along the blade, with the surface normal,
/// the tool's motion and the cut depth to apply (metres, before the wood's multiplier).
/// </summary>
public readonly struct TreeHitData
{
    public TreeHitType HitType { get; }
    public TreeImpactSource ImpactSource { get; }

    /// <summary>The hit point; for a line hit the middle of the contact line.</summary>
    public Vector3 WorldPoint { get; }

    /// <summary>Unit surface normal at the hit (up when none was given).</summary>
    public Vector3 WorldNormal { get; }

    /// <summary>Unit direction of the tool's motion, or zero.</summary>
    public Vector3 WorldSwingDirection { get; }

    public Vector3 WorldContactStart { get; }
    public Vector3 WorldContactEnd { get; }

    /// <summary>Cut depth to apply, metres, before the wood's multiplier.</summary>
    public float DamageAmount { get; }

    public TreeHitData(TreeHitType hitType, TreeImpactSource impactSource, Vector3 worldPoint, Vector3 worldNormal,
        Vector3 worldSwingDirection, Vector3 worldContactStart, Vector3 worldContactEnd, float damageAmount)
    {
        HitType = hitType;
        ImpactSource = impactSource;
        WorldPoint = worldPoint;
        WorldNormal = NormalizeOr(worldNormal, Vector3.up);
        WorldSwingDirection = worldSwingDirection.normalized;
        WorldContactStart = worldContactStart;
        WorldContactEnd = worldContactEnd;
        DamageAmount = damageAmount;
    }

    /// <summary>True for a hit along the blade.</summary>
    public bool HasContactLine => HitType == TreeHitType.Line;

    /// <summary>The middle of the contact line for a line hit, otherwise the hit point.</summary>
    public Vector3 WorldContactCenter => HasContactLine ? (WorldContactStart + WorldContactEnd) * 0.5f : WorldPoint;

    /// <summary>The unit direction from the contact start to its end; zero for a point hit or a degenerate line.</summary>
    public Vector3 WorldBladeDirection => HasContactLine ? (WorldContactEnd - WorldContactStart).normalized : Vector3.Zero;

    /// <summary>The length of the contact line; 0 for a point hit.</summary>
    public float ContactLineLength => HasContactLine ? Vector3.Distance(WorldContactStart, WorldContactEnd) : 0f;

    /// <summary>The hit carries damage, and a line hit a contact line of some length.</summary>
    public bool IsValid => DamageAmount > 0f &&
                           (!HasContactLine || (WorldContactEnd - WorldContactStart).LengthSquared() > float.Epsilon);

    /// <summary>A hit at one point.</summary>
    public static TreeHitData CreatePointHit(Vector3 worldPoint, Vector3 worldNormal, Vector3 worldSwingDirection,
        float damageAmount, TreeImpactSource impactSource) =>
        new(TreeHitType.Point, impactSource, worldPoint, worldNormal, worldSwingDirection, worldPoint, worldPoint, damageAmount);

    /// <summary>A hit along a contact line; its point is the line's middle.</summary>
    public static TreeHitData CreateLineHit(Vector3 worldContactStart, Vector3 worldContactEnd, Vector3 worldNormal,
        Vector3 worldSwingDirection, float damageAmount, TreeImpactSource impactSource) =>
        new(TreeHitType.Line, impactSource, (worldContactStart + worldContactEnd) * 0.5f, worldNormal, worldSwingDirection,
            worldContactStart, worldContactEnd, damageAmount);

    /// <summary>
    /// A line hit of <paramref name="bladeLength"/> centred on a point; the blade lies along the world right axis
    /// turned by the Euler angles (degrees) in <paramref name="worldBladeDirection"/>.
    /// </summary>
    public static TreeHitData CreateLineHitFromCenter(Vector3 worldContactCenter, Vector3 worldBladeDirection, float bladeLength,
        Vector3 worldNormal, Vector3 worldSwingDirection, float damageAmount, TreeImpactSource impactSource)
    {
        var axis = NormalizeOr(Quaternion.Euler(worldBladeDirection) * Vector3.right, Vector3.right);
        var half = MathF.Max(bladeLength, 0f) * 0.5f;
        return CreateLineHit(worldContactCenter - axis * half, worldContactCenter + axis * half, worldNormal,
            worldSwingDirection, damageAmount, impactSource);
    }

    // A vector with no length at all takes the fallback; a merely tiny one becomes zero.
    private static Vector3 NormalizeOr(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() <= float.Epsilon ? fallback : v.normalized;
}
