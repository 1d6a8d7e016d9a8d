using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The shape of one tree kind's choppable zone: the band of trunk from the trunk base up to
/// <see cref="ChoppableHeight"/>, tapering from <see cref="TreeBottomRadius"/> to <see cref="TreeTopRadius"/>.
/// </summary>
public class TreeConfig : ConfigAsset
{
    /// <summary>Trunk radius at the bottom of the choppable zone, metres.</summary>
    public float TreeBottomRadius = 0.27f;

    /// <summary>Trunk radius at the top of the choppable zone, metres; never above the bottom radius.</summary>
    public float TreeTopRadius = 0.24f;

    /// <summary>Height of the choppable zone above the trunk base, metres.</summary>
    public float ChoppableHeight = 1.5f;

    /// <summary>The wood species of the tree.</summary>
    public TreeWoodConfig? Wood;

    /// <summary>The radius at a fraction of the zone's height (0 the bottom, 1 the top; clamped).</summary>
    public float GetRadius(float height01) =>
        TreeBottomRadius + (TreeTopRadius - TreeBottomRadius) * Mathf.Clamp01(height01);

    /// <summary>The radius at a height above the trunk base, metres.</summary>
    public float GetRadiusByLocalHeight(float localHeight) =>
        ChoppableHeight > float.Epsilon ? GetRadius(localHeight / ChoppableHeight) : TreeBottomRadius;

    /// <summary>The radius of a layer: layer 0 has the bottom radius, the last layer the top radius.</summary>
    public float GetRadiusByLayerIndex(int layerIndex, int layerCount) =>
        layerCount - 1 > 0 ? GetRadius((float)layerIndex / (layerCount - 1)) : TreeBottomRadius;

    protected override void OnValidate()
    {
        if (TreeTopRadius > TreeBottomRadius)
        {
            TreeTopRadius = TreeBottomRadius;
        }
    }
}
