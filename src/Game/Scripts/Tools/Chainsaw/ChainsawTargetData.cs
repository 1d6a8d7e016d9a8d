using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>The tree the chainsaw would cut now: the looked-at object, its chop controller, the hit and its distance.</summary>
public readonly record struct ChainsawTargetData(bool IsValid, GameObject? TargetObject, TreeChopController? Tree, Vector3 HitPoint,
    Vector3 HitNormal, Vector3 HitAngle, float Distance)
{
    /// <summary>No target: no object or tree, zero vectors and distance 0.</summary>
    public static ChainsawTargetData Invalid() => default;
}
