using Calderwynfield.Engine;

namespace Calderwynfield.Monetization;

/// <summary>The money case's tuning: where it may stand, when it moves, how long it rests and what it pays.</summary>
public sealed class NativeRewardedMoneyPlacementConfig : ConfigAsset
{
    /// <summary>Seconds between state checks (at least 0.1 is used); not a relocation rate.</summary>
    public float StateRefreshInterval = 5f;

    /// <summary>Least distance from the player to a usable spawn point, so the case never stands at the player's feet.</summary>
    public float MinSpawnDistance = 8f;

    /// <summary>Greatest distance from the player to a usable spawn point.</summary>
    public float MaxSpawnDistance = 20f;

    /// <summary>How far the player must be from a standing case before it may move.</summary>
    public float RelocationDistance = 35f;

    /// <summary>Least seconds of real time between two placements of the case.</summary>
    public float RelocationCooldown = 30f;

    /// <summary>Seconds of real time after a paid case before the next may show.</summary>
    public float RewardCooldown = 600f;

    /// <summary>Payout of the first case.</summary>
    public int BaseRewardAmount = 200;

    /// <summary>How much more each case pays than the one before.</summary>
    public int RewardIncreasePerCollectedCase = 20;

    /// <summary>The most one case pays.</summary>
    public int MaxRewardAmount = 1000;

    /// <summary>The greatest spawn distance is never below the least, nor the greatest payout below the first.</summary>
    protected override void OnValidate()
    {
        MaxSpawnDistance = MathF.Max(MaxSpawnDistance, MinSpawnDistance);
        MaxRewardAmount = Math.Max(MaxRewardAmount, BaseRewardAmount);
    }
}
