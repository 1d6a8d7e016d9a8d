using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>The two halves of a split trunk mesh, with the points where the plane crossed it.</summary>
public sealed class TreeMeshSplitResult
{
    /// <summary>True when both halves were built.</summary>
    public bool IsValid { get; internal set; }

    /// <summary>The half below the plane ("TreeSplit_Lower").</summary>
    public Mesh? LowerMesh { get; internal set; }

    /// <summary>The half above the plane ("TreeSplit_Upper").</summary>
    public Mesh? UpperMesh { get; internal set; }

    /// <summary>The layer the caller broke at, as given.</summary>
    public int BreakLayerIndex { get; internal set; } = -1;

    /// <summary>The break height the caller gave.</summary>
    public float BreakHeightLocal { get; internal set; }

    /// <summary>Every point where a triangle edge crossed the plane, two per crossing triangle.</summary>
    public List<Vector3> CutPointsLower { get; } = new();

    /// <summary>The same points in the same order.</summary>
    public List<Vector3> CutPointsUpper { get; } = new();

    /// <summary>Mean of the distinct cut points.</summary>
    public Vector3 CutCenterLocal { get; internal set; }
}
