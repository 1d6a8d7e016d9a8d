using Calderwynfield.Common;

namespace Calderwynfield.FortuneWheel;

/// <summary>The wheel of fortune: spins so far and the prize still to be handed over.</summary>
[Serializable]
public class WheelOfFortuneSaveData
{
    /// <summary>Spins ever started; a spin is free while this is 0.</summary>
    public int Spins;

    /// <summary>The outstanding prize transaction.</summary>
    public WheelOfFortuneRewardState RewardState;

    /// <summary>Prize id of the outstanding prize; "" when there is none.</summary>
    public string PendingPrizeId = "";

    /// <summary>World position of the lying prize.</summary>
    public LightVector3? SpawnedPrizePosition;

    /// <summary>World Euler angles in degrees of the lying prize.</summary>
    public LightVector3? SpawnedPrizeRotation;

    /// <summary>Older record form: a prize lies in the world. Written false.</summary>
    public bool HasSpawnedPrize;

    /// <summary>Older record form: index of that prize. Written 0.</summary>
    public int SpawnedPrizeNumber;
}
