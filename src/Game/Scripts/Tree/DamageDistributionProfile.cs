using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>One cell that receives a share of a hit, relative to the hit cell.</summary>
[Serializable]
public struct DamageDistributionEntry
{
    /// <summary>Added to the hit layer.</summary>
    public int LayerOffset;

    /// <summary>Added to the hit segment, wrapping around the ring.</summary>
    public int SegmentOffset;

    /// <summary>The share of the hit's damage; entries of 0 or less are skipped.</summary>
    public float Weight;

    public DamageDistributionEntry(int layerOffset, int segmentOffset, float weight)
    {
        LayerOffset = layerOffset;
        SegmentOffset = segmentOffset;
        Weight = weight;
    }
}

/// <summary>How one damage amount spreads over the grid, and how overflow weakens as it travels around the ring.</summary>
public class DamageDistributionProfile : ConfigAsset
{
    /// <summary>The cells that receive a share of a hit.</summary>
    public List<DamageDistributionEntry> Entries = new();

    /// <summary>Whether damage that overflows a full cell weakens as it travels around the ring.</summary>
    public bool UseSameLayerRedistributionFalloff = true;

    /// <summary>Strength of travelling damage at the farthest ring position (1 no weakening, 0 nothing arrives).</summary>
    public float SameLayerRedistributionMinFactor = 0.3f;

    protected override void OnValidate()
    {
        Entries ??= new();
        SameLayerRedistributionMinFactor = Mathf.Clamp01(SameLayerRedistributionMinFactor);
    }
}
