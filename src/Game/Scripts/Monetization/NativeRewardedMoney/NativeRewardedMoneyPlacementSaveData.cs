namespace Calderwynfield.Monetization;

/// <summary>The rewarded money cases: how many were paid and the cooldown before the next one.</summary>
[Serializable]
public class NativeRewardedMoneyPlacementSaveData
{
    /// <summary>Record form; 1 when made, not read back.</summary>
    public int Version = 1;

    /// <summary>Cases paid so far; 0 means the next case is free.</summary>
    public int CollectedCasesCount;

    /// <summary>Seconds of real time until a case may be shown again; 0 when none is running.</summary>
    public float CooldownRemaining;
}
