namespace Calderwynfield.FortuneWheel;

/// <summary>Where the wheel is in a spin. Not saved.</summary>
public enum WheelOfFortuneRuntimeState
{
    Idle = 0,
    WaitingForRewarded = 1,
    Spinning = 2,
    WaitingForPrizeSpawn = 3,
    PrizeSpawned = 4,
}
