namespace Calderwynfield.Tools;

/// <summary>What a restore of all unlocked axes gave back: how many axes and how much condition in total.</summary>
public sealed record AxeRestoreResult(int RestoredAxesCount, float TotalRestoredCondition)
{
    /// <summary>At least one axe got some condition back.</summary>
    public bool HasRestoredAnyAxe => RestoredAxesCount > 0 && TotalRestoredCondition > 0f;
}
