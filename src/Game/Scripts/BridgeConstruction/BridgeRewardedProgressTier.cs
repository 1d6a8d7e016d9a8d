namespace Calderwynfield.BridgeConstruction;

/// <summary>A run of rewarded uses of the bridge help that each grant the same number of units.</summary>
[Serializable]
public class BridgeRewardedProgressTier
{
    /// <summary>How many successful uses this tier holds for; a tier of 0 or less is skipped.</summary>
    public int UsageCount = 1;

    /// <summary>Units one use in this tier grants; a negative value grants 0.</summary>
    public int ResourceAmount = 1;
}
