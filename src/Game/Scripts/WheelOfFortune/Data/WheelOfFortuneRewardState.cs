namespace Calderwynfield.FortuneWheel;

/// <summary>The outstanding prize transaction of the wheel of fortune. Stored.</summary>
public enum WheelOfFortuneRewardState
{
    /// <summary>No prize outstanding.</summary>
    None = 0,

    /// <summary>A prize is drawn and not yet in the world.</summary>
    PendingReward = 1,

    /// <summary>The prize object lies in the world.</summary>
    SpawnedReward = 2,
}
