using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>The damage grid and the trunk deformation tuning of one tree kind.</summary>
public class TreeChopConfig : ConfigAsset
{
    /// <summary>Horizontal layers of the choppable zone; at least 1.</summary>
    public int LayerCount = 32;

    /// <summary>Angular segments of each layer; at least 1.</summary>
    public int SegmentCount = 32;

    /// <summary>Least number of points sampled along a line hit.</summary>
    public int LineHitSampleCount = 5;

    /// <summary>Marks the small chop section of a fallen trunk's joint rather than a standing tree.</summary>
    public bool IsMiniChopMode;

    /// <summary>How one hit spreads over neighbouring cells.</summary>
    public DamageDistributionProfile? DamageDistributionProfile;

    /// <summary>Weight of the cell itself when the cut depth is smoothed over its 3 x 3 neighbourhood.</summary>
    public float CenterWeight = 1f;

    /// <summary>Weight of the two neighbouring segments of the same layer.</summary>
    public float SideSegmentWeight = 0.5f;

    /// <summary>Weight of the same segment in the layers above and below.</summary>
    public float SideLayerWeight = 0.25f;

    /// <summary>Weight of the four diagonal cells.</summary>
    public float DiagonalWeight = 0.15f;

    /// <summary>Whether cut vertices are tinted to show bare wood.</summary>
    public bool UseWoodRevealVertexColors = true;

    /// <summary>Depth, as a fraction of the local radius, where the wood tint starts.</summary>
    public float WoodRevealStartDepthRatio = 0.03f;

    /// <summary>Depth fraction where the wood tint is complete.</summary>
    public float WoodRevealEndDepthRatio = 0.12f;

    /// <summary>Band at the bottom of the zone whose vertices never move, metres.</summary>
    public float BottomFrozenHeight = 0.03f;

    /// <summary>Band at the top of the zone whose vertices never move, metres.</summary>
    public float TopFrozenHeight = 0.03f;

    /// <summary>Height above the bottom band over which deformation fades in, metres.</summary>
    public float BottomTransitionHeight = 0.03f;

    /// <summary>Height below the top band over which deformation fades in, metres.</summary>
    public float TopTransitionHeight = 0.03f;

    /// <summary>Whether the cut caps of a split trunk are roughened.</summary>
    public bool UseCapNoise = true;

    /// <summary>Cap noise along the cut plane's normal.</summary>
    public float CapNormalNoise;

    /// <summary>Cap noise along the cap radius.</summary>
    public float CapRadialNoise;

    /// <summary>How far the cap centre stands out of the cut face, making the cap a cone.</summary>
    public float CapCenterSink = 0.2f;

    protected override void OnValidate()
    {
        LayerCount = Math.Max(LayerCount, 1);
        SegmentCount = Math.Max(SegmentCount, 1);
    }
}
