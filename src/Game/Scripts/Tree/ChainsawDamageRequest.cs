/*
 * Carries the inputs of one chainsaw tick as an immutable value. The constructor clamps amounts
 * and shares and normalises the directions, while the layer, positions and curve pass through
 * unchanged. Out-of-range input raises no error, so IsValid is what separates a usable request
 * from an empty one. A default value skips the constructor and is not valid, as its tree is null.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>One chainsaw damage tick on a tree, filled by the chainsaw and read by the tree's chop controller.</summary>
public readonly struct ChainsawDamageRequest
{
    public TreeChopController? TargetTree { get; }
    public int WorkingLayer { get; }
    public float LayerCenterLocalY { get; }
    public Vector3 BladeCenterWorld { get; }
    public Vector3 BladeDirectionWorld { get; }
    public Vector3 CutAxisWorld { get; }
    public Vector3 EntrySideWorld { get; }
    public float Damage { get; }
    public float BladeWidth { get; }
    public float BladeLength { get; }
    public int MaxAffectedSegments { get; }
    public AnimationCurve? SegmentDamageFalloffCurve { get; }
    public float MinSegmentDamageWeight { get; }
    public float MaxDepthGainPerSegment { get; }
    public float NeighborLayerDamageMultiplier { get; }
    public float TickInterval { get; }
    public float CutProgress01 { get; }
    public float CurrentAxisPosition { get; }
    public bool IsExitHalf { get; }

    public ChainsawDamageRequest(TreeChopController? targetTree, int workingLayer, float layerCenterLocalY, Vector3 bladeCenterWorld,
        Vector3 bladeDirectionWorld, Vector3 cutAxisWorld, Vector3 entrySideWorld, float damage, float bladeWidth, float bladeLength,
        int maxAffectedSegments, AnimationCurve? segmentDamageFalloffCurve, float minSegmentDamageWeight, float maxDepthGainPerSegment,
        float neighborLayerDamageMultiplier, float tickInterval, float cutProgress01, float currentAxisPosition, bool isExitHalf)
    {
        TargetTree = targetTree;
        // Not clamped: a negative layer stays negative, which makes IsValid false.
        WorkingLayer = workingLayer;
        LayerCenterLocalY = layerCenterLocalY;
        BladeCenterWorld = bladeCenterWorld;
        BladeDirectionWorld = Normalize(bladeDirectionWorld, Vector3.UnitX);
        CutAxisWorld = Normalize(cutAxisWorld, Vector3.UnitX);
        EntrySideWorld = Normalize(entrySideWorld, Vector3.UnitZ);
        // Negative damage becomes 0, and IsValid then refuses the tick.
        Damage = MathF.Max(damage, 0f);
        BladeWidth = MathF.Max(bladeWidth, 0f);
        BladeLength = MathF.Max(bladeLength, 0f);
        // Zero or a negative count becomes 1.
        MaxAffectedSegments = Math.Max(maxAffectedSegments, 1);
        // Kept as passed, null included, so a reader has to handle a missing curve.
        SegmentDamageFalloffCurve = segmentDamageFalloffCurve;
        MinSegmentDamageWeight = Math.Clamp(minSegmentDamageWeight, 0f, 1f);
        MaxDepthGainPerSegment = MathF.Max(maxDepthGainPerSegment, 0f);
        NeighborLayerDamageMultiplier = Math.Clamp(neighborLayerDamageMultiplier, 0f, 1f);
        TickInterval = MathF.Max(tickInterval, 0f);
        CutProgress01 = Math.Clamp(cutProgress01, 0f, 1f);
        // Unlike the progress above, this may be negative or exceed 1.
        CurrentAxisPosition = currentAxisPosition;
        IsExitHalf = isExitHalf;
    }

    /// <summary>The tick names a tree, a layer, some damage and a blade.</summary>
    public bool IsValid => TargetTree is not null && WorkingLayer >= 0 && Damage > 0f && BladeWidth > 0f;

    // No length at all: the fallback axis; merely tiny: zero.
    internal static Vector3 Normalize(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        // float.Epsilon is the smallest positive float, about 1.4e-45, so this catches only zero
        // vectors and ones whose squares underflow.
        if (lengthSquared <= float.Epsilon)
        {
            return fallback;
        }

        var length = MathF.Sqrt(lengthSquared);
        // (0, 3, 4) has length 5 and gives (0, 0.6, 0.8); (0.000001, 0, 0) passes the first test
        // but falls under this limit and gives zero.
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }
}
