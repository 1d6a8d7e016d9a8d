using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>What a felled-state build made: the stump part, the upper part and the node that falls.</summary>
public sealed class TreeFelledStateBuildResult
{
    /// <summary>Both parts were built.</summary>
    public bool IsSuccess { get; internal set; }

    public GameObject? LowerChopPartObject { get; internal set; }

    public GameObject? UpperChopPartObject { get; internal set; }

    /// <summary>The upper trunk root's object, which carries the <see cref="TreeFallingTrunk"/>.</summary>
    public GameObject? FallingTrunkRootObject { get; internal set; }

    public int BreakLayerIndex { get; internal set; } = -1;

    public float BreakHeightLocal { get; internal set; }

    public Vector3 BreakPointWorldPosition { get; internal set; }
}
