namespace Calderwynfield.HouseConstruction;

/// <summary>What one recipe-line row shows: the line (none for an empty row), its delivered and required units.</summary>
public readonly record struct HouseConstructionRecipeLineProgressViewData(HouseConstructionRecipeLine? RecipeLine, int CurrentAmount, int RequiredAmount)
{
    /// <summary>The line holds its requirement (and has one).</summary>
    public bool IsCompleted => CurrentAmount >= RequiredAmount && RequiredAmount > 0;

    /// <summary>
    /// Clears <paramref name="buffer"/> and adds one record per line of the stage that exists, in configuration
    /// order: the units the house holds for it and its requirement. Empty without a service or stage.
    /// </summary>
    public static void FillForStage(HouseConstructionService? service, HouseConstructionStageConfig? stage, List<HouseConstructionRecipeLineProgressViewData> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        if (service is null || stage?.RecipeLines is not { } lines)
        {
            return;
        }

        foreach (var line in lines)
        {
            if (line is not null)
            {
                buffer.Add(new HouseConstructionRecipeLineProgressViewData(line, service.GetLineCurrentAmount(stage.StageId, line.LineId), service.GetEffectiveLineRequiredAmount(line)));
            }
        }
    }
}
