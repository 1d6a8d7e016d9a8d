using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Geometry of a choppable zone in the tree's local space (y up from the trunk base): the trunk base, layer
/// heights and indexes, the break height and the segment angle.
/// </summary>
public static class TreeGeometryUtility
{
    private const float MinLayerHeight = 0.001f;

    /// <summary>
    /// The local height of the lowest point of the chop collider in the tree's space: the corners of a mesh
    /// collider's mesh bounds, or of any other collider's world bounds. 0 when either is missing.
    /// </summary>
    public static float GetTrunkBaseLocalY(Transform? treeTransform, Collider? chopCollider)
    {
        if (treeTransform is null || chopCollider is null || !EngineObject.Alive(treeTransform) || !EngineObject.Alive(chopCollider))
        {
            return 0f;
        }

        if (chopCollider is MeshCollider { sharedMesh: { } mesh })
        {
            return GetMinLocalYFromMeshBounds(treeTransform, chopCollider.transform, mesh.bounds);
        }

        return GetMinLocalYFromWorldBounds(treeTransform, chopCollider.bounds);
    }

    /// <summary>The lowest tree-local y of a mesh's local bounds, taken through the collider's space into the world.</summary>
    public static float GetMinLocalYFromMeshBounds(Transform treeTransform, Transform colliderTransform, Bounds meshBounds)
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 8; i++)
        {
            var world = colliderTransform.TransformPoint(Corner(meshBounds.center, meshBounds.extents, i));
            lowest = MathF.Min(lowest, treeTransform.InverseTransformPoint(world).Y);
        }

        return lowest;
    }

    /// <summary>The lowest tree-local y of world bounds' corners.</summary>
    public static float GetMinLocalYFromWorldBounds(Transform treeTransform, Bounds worldBounds)
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 8; i++)
        {
            lowest = MathF.Min(lowest, treeTransform.InverseTransformPoint(Corner(worldBounds.center, worldBounds.extents, i)).Y);
        }

        return lowest;
    }

    /// <summary>The 8 points centre ± extents, x varying slowest and z fastest.</summary>
    public static Vector3[] CreateBoundsCorners(Vector3 center, Vector3 extents)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = Corner(center, extents, i);
        }

        return corners;
    }

    /// <summary>The height of one layer; 0.001 for a count of 0 or less.</summary>
    public static float GetLayerHeight(float choppableHeight, int layerCount) =>
        layerCount > 0 ? choppableHeight / layerCount : MinLayerHeight;

    /// <summary>
    /// The layer at a local height: false and −1 below the base, above the zone's top, or without a height or
    /// layers. The top edge itself belongs to the last layer.
    /// </summary>
    public static bool TryGetLayerIndex(float localY, float trunkBaseLocalY, float choppableHeight, int layerCount, out int layerIndex)
    {
        var h = localY - trunkBaseLocalY;
        if (!(choppableHeight > 0f) || layerCount <= 0 || !(h >= 0f) || h > choppableHeight)
        {
            layerIndex = -1;
            return false;
        }

        layerIndex = Math.Clamp((int)MathF.Floor(h / (choppableHeight / layerCount)), 0, layerCount - 1);
        return true;
    }

    /// <summary>The local height of a layer's centre (the layer clamped into the zone); the base for no layers.</summary>
    public static float GetLayerCenterLocalY(int layerIndex, float trunkBaseLocalY, float choppableHeight, int layerCount)
    {
        if (layerCount <= 0)
        {
            return trunkBaseLocalY;
        }

        return trunkBaseLocalY + choppableHeight / layerCount * (Math.Clamp(layerIndex, 0, layerCount - 1) + 0.5f);
    }

    /// <summary>The local height of the break layer's centre; the base when the layer height is not positive.</summary>
    public static float GetBreakHeightLocal(float trunkBaseLocalY, float layerHeight, int breakLayerIndex) =>
        layerHeight > 0f ? trunkBaseLocalY + (Math.Max(breakLayerIndex, 0) + 0.5f) * layerHeight : trunkBaseLocalY;

    /// <summary>The world position of the break layer's centre on the trunk axis; zero without a transform.</summary>
    public static Vector3 GetBreakPointWorldPosition(Transform? treeTransform, int breakLayerIndex, float trunkBaseLocalY,
        float choppableHeight, int layerCount)
    {
        if (treeTransform is null || !EngineObject.Alive(treeTransform))
        {
            return Vector3.Zero;
        }

        var y = GetLayerCenterLocalY(breakLayerIndex, trunkBaseLocalY, choppableHeight, layerCount);
        return treeTransform.TransformPoint(new Vector3(0f, y, 0f));
    }

    /// <summary>The angle of one segment, radians; a full turn for a count of 0 or less.</summary>
    public static float GetSegmentAngle(int segmentCount) => segmentCount > 0 ? MathF.PI * 2f / segmentCount : MathF.PI * 2f;

    private static Vector3 Corner(Vector3 center, Vector3 extents, int i) => new(
        center.X + ((i & 4) != 0 ? extents.X : -extents.X),
        center.Y + ((i & 2) != 0 ? extents.Y : -extents.Y),
        center.Z + ((i & 1) != 0 ? extents.Z : -extents.Z));
}
