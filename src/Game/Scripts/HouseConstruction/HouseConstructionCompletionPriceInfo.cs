using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>What finishing the current stage for soft currency costs, line by line.</summary>
public sealed class HouseConstructionCompletionPriceInfo
{
    public string StageId = string.Empty;

    /// <summary>The sum of the lines' prices.</summary>
    public int TotalMissingResourcesSellPrice;

    /// <summary>The amount to pay: the total times the multiplier, rounded up.</summary>
    public int FinalPrice;

    /// <summary>The stage's completion price multiplier.</summary>
    public float Multiplier;

    /// <summary>A soft-currency price of <see cref="FinalPrice"/>; null when there is nothing to price.</summary>
    public Price? Price;

    /// <summary><see cref="HouseConstructionMonetizationUnavailableReason.None"/> when the stage can be finished for this price.</summary>
    public HouseConstructionMonetizationUnavailableReason UnavailableReason;

    /// <summary>One entry per line that misses units.</summary>
    public List<HouseConstructionCompletionPriceLineInfo> Lines = new();
}

/// <summary>One line's part of the completion price.</summary>
public sealed class HouseConstructionCompletionPriceLineInfo
{
    public string LineId = string.Empty;

    public int MissingAmount;

    /// <summary>The unit price times the missing amount.</summary>
    public int MissingResourcesSellPrice;

    /// <summary>The resource the line was priced as.</summary>
    public WoodResourceDescriptor Descriptor;
}
