namespace Calderwynfield.Tree;

/// <summary>What one chainsaw tick did to a tree.</summary>
public readonly struct ChainsawDamageResult
{
    public bool DamageApplied { get; }

    /// <summary>Metres of depth gained over all cut cells.</summary>
    public float AppliedDamageAmount { get; }

    public int AffectedSegmentsCount { get; }
    public int WorkingLayer { get; }

    /// <summary>The tree is felled (a felled standing tree refuses further ticks).</summary>
    public bool TreeFelled { get; }

    public ChainsawDamageResult(bool damageApplied, float appliedDamageAmount, int affectedSegmentsCount, int workingLayer, bool treeFelled)
    {
        DamageApplied = damageApplied;
        AppliedDamageAmount = appliedDamageAmount;
        AffectedSegmentsCount = affectedSegmentsCount;
        WorkingLayer = workingLayer;
        TreeFelled = treeFelled;
    }

    /// <summary>A tick that removed nothing.</summary>
    public static ChainsawDamageResult NoDamage(int workingLayer, bool treeFelled) => new(false, 0f, 0, workingLayer, treeFelled);
}
