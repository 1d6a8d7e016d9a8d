using System.Numerics;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>The tree the chainsaw would cut now, where the look rays hit it and at which chop angle.</summary>
public readonly record struct ChainsawTargetData(TreeChopController? Tree, Vector3 HitPoint, Vector3 HitNormal, Vector3 ChopAngle)
{
    /// <summary>No tree and zero vectors.</summary>
    public static ChainsawTargetData Invalid => default;

    /// <summary>A tree is named.</summary>
    public bool IsValid => Tree is not null && Calderwynfield.Engine.EngineObject.Alive(Tree);
}
