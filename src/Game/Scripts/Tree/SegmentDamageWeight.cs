namespace Calderwynfield.Tree;

/// <summary>One segment of a chainsaw tick's layer and the share of the tick's damage it takes.</summary>
public readonly struct SegmentDamageWeight
{
    public int SegmentIndex { get; }
    public float Weight { get; }

    public SegmentDamageWeight(int segmentIndex, float weight)
    {
        SegmentIndex = segmentIndex;
        Weight = weight;
    }
}
