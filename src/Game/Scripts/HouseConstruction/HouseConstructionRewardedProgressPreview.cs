namespace Calderwynfield.HouseConstruction;

/// <summary>What the next rewarded help of the house would do: units for the first open line of the current stage.</summary>
public sealed class HouseConstructionRewardedProgressPreview
{
    public string StageId = string.Empty;

    public string LineId = string.Empty;

    public int AmountToAdd;

    /// <summary>Units the line still misses after the help.</summary>
    public int RemainingAfterApply;

    public bool CanApply;

    /// <summary>The line's display name.</summary>
    public string DescriptionText = string.Empty;

    public HouseConstructionMonetizationUnavailableReason UnavailableReason;
}
