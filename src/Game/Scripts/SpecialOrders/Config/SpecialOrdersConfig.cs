using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>The tuning of special orders: when they appear, how they pay, how they can be extended, and the templates.</summary>
public sealed class SpecialOrdersConfig : ConfigAsset
{
    /// <summary>Least total playtime, in seconds, before the first requester may appear.</summary>
    public int FirstOrderMinPlaytimeSeconds = 1200;

    /// <summary>Pause between orders, in seconds of playtime, counted from the moment the last order was finalised.</summary>
    public int OrdersCooldownSeconds = 1800;

    /// <summary>Reward multiplier of a successfully completed order.</summary>
    public float SuccessfulOrderRewardMultiplier = 2f;

    /// <summary>Further multiplier when the player watches a rewarded advertisement on success.</summary>
    public float SuccessfulOrderRewardedMultiplier = 1.5f;

    /// <summary>Bonus money per whole second left when the order is completed.</summary>
    public float RemainingTimeBonusPerSecond = 0.1f;

    /// <summary>Seconds added by one rewarded extension of an expired order.</summary>
    public int RewardedExtensionSeconds = 1200;

    /// <summary>How many rewarded extensions one order may receive.</summary>
    public int MaxRewardedExtensionsPerOrder = 1;

    /// <summary>Supply margin demanded by generation: 1.5 means the player must be able to get 50 % more than a line asks for.</summary>
    public float ResourceAvailabilityReserveMultiplier = 1.5f;

    /// <summary>The templates generation chooses from, in this order.</summary>
    public SpecialOrderTemplateConfig?[] Templates = [];

    protected override void OnValidate()
    {
        FirstOrderMinPlaytimeSeconds = Math.Max(0, FirstOrderMinPlaytimeSeconds);
        OrdersCooldownSeconds = Math.Max(0, OrdersCooldownSeconds);
        RewardedExtensionSeconds = Math.Max(0, RewardedExtensionSeconds);
        MaxRewardedExtensionsPerOrder = Math.Max(0, MaxRewardedExtensionsPerOrder);
        SuccessfulOrderRewardMultiplier = MathF.Max(0f, SuccessfulOrderRewardMultiplier);
        SuccessfulOrderRewardedMultiplier = MathF.Max(0f, SuccessfulOrderRewardedMultiplier);
        RemainingTimeBonusPerSecond = MathF.Max(0f, RemainingTimeBonusPerSecond);
        ResourceAvailabilityReserveMultiplier = MathF.Max(1f, ResourceAvailabilityReserveMultiplier);
        Templates ??= [];
    }
}
