namespace Calderwynfield.BridgeConstruction;

/// <summary>One recipe line as a row shows it: the line, the units delivered and needed, and whether it is full.</summary>
public readonly record struct BridgeConstructionRecipeLineProgressViewData
{
    public BridgeConstructionRecipeLineProgressViewData(BridgeConstructionRecipeLine? recipeLine, int currentAmount, int requiredAmount)
    {
        RecipeLine = recipeLine;
        CurrentAmount = currentAmount;
        RequiredAmount = Math.Max(1, requiredAmount);
        IsCompleted = CurrentAmount >= RequiredAmount;
    }

    public BridgeConstructionRecipeLine? RecipeLine { get; }

    public int CurrentAmount { get; }

    /// <summary>At least 1.</summary>
    public int RequiredAmount { get; }

    public bool IsCompleted { get; }

    /// <summary>One entry per configured line of the service, missing lines skipped, in configuration order, into <paramref name="into"/>.</summary>
    public static void Build(BridgeConstructionService service, List<BridgeConstructionRecipeLineProgressViewData> into)
    {
        into.Clear();
        if (service.Config?.RecipeLines is not { } lines)
        {
            return;
        }

        foreach (var line in lines)
        {
            if (line is not null)
            {
                into.Add(new BridgeConstructionRecipeLineProgressViewData(line, service.GetLineCurrentAmount(line.LineId), service.GetRequiredAmount(line)));
            }
        }
    }
}
