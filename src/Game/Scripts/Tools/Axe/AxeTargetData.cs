using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>What the axe aims at: the looked-at tree, where the look ray meets it, and the blade's angle there.</summary>
public readonly record struct AxeTargetData(bool IsValid, GameObject? TargetObject, TreeChopController? Tree, Vector3 HitPoint,
    Vector3 HitNormal, Vector3 HitAngle, float Width, float Distance)
{
    /// <summary>No target.</summary>
    public static AxeTargetData Invalid => default;
}
