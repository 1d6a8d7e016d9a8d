namespace Calderwynfield.Tools;

/// <summary>Who asks for a chainsaw rental (passed by the callers, never stored).</summary>
public enum ChainsawRentalSource
{
    /// <summary>The pedestal, after its rewarded advertisement was watched.</summary>
    PedestalRewarded = 0,

    /// <summary>The wheel of fortune's chainsaw prize.</summary>
    FutureWheelReward = 1,

    /// <summary>A developer grant.</summary>
    Debug = 2,
}
