using System.Numerics;

namespace Calderwynfield.Tree;

/// <summary>How one vertex of a trunk mesh sits in the tree's damage grid, classified once when the mesh is read.</summary>
public readonly struct TreeVertexInfo
{
    /// <summary>Index of the vertex in the mesh.</summary>
    public int VertexIndex { get; }

    /// <summary>Undeformed position in the mesh's own space.</summary>
    public Vector3 OriginalPosition { get; }

    /// <summary>The same point in the tree's space.</summary>
    public Vector3 LogicalPosition { get; }

    /// <summary>The mesh's normal at set-up (zero when the mesh had no usable normals).</summary>
    public Vector3 OriginalNormal { get; }

    /// <summary>Horizontal unit vector from the trunk axis to the vertex, in tree space; zero on the axis.</summary>
    public Vector3 RadialDirection { get; }

    /// <summary>Horizontal distance from the trunk axis in tree space.</summary>
    public float Radius { get; }

    /// <summary>Grid layer, or -1 when the vertex is not choppable.</summary>
    public int LayerIndex { get; }

    /// <summary>Grid segment, or -1 when the vertex is not choppable.</summary>
    public int SegmentIndex { get; }

    /// <summary>True when the vertex follows the cut.</summary>
    public bool IsChoppable { get; }

    /// <summary>How much of the cut the vertex follows, 0..1; 0 when not choppable.</summary>
    public float DeformationWeight { get; }

    public TreeVertexInfo(int vertexIndex, Vector3 originalPosition, Vector3 logicalPosition, Vector3 originalNormal,
        Vector3 radialDirection, float radius, int layerIndex, int segmentIndex, bool isChoppable, float deformationWeight)
    {
        VertexIndex = vertexIndex;
        OriginalPosition = originalPosition;
        LogicalPosition = logicalPosition;
        OriginalNormal = originalNormal;
        RadialDirection = radialDirection;
        Radius = radius;
        LayerIndex = layerIndex;
        SegmentIndex = segmentIndex;
        IsChoppable = isChoppable;
        DeformationWeight = Math.Clamp(deformationWeight, 0f, 1f);
    }
}
