using System.Text;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Buffs;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's shared texts: stage names, recipe-line names, "wood / size / stage" requirements and the names of
/// woods, sizes and processing stages, each with a built-in text for a missing translation. A missing argument
/// gives the empty string.
/// </summary>
public static class HouseConstructionUiTextFormatter
{
    /// <summary>Between the three parts of a requirement.</summary>
    public const string RequirementSeparator = " / ";

    private const int RequirementCapacity = 96;

    /// <summary>
    /// The key's text; a blank key gives the fallback (empty without one), and a text that is blank or the key
    /// itself (untranslated) gives the fallback, or the key when there is none.
    /// </summary>
    public static string LocalizeWithFallback(string? key, string? fallback) => PlayerBuffTextFormatter.LocalizeWithFallback(key, fallback);

    /// <summary>The same as <see cref="LocalizeWithFallback"/>.</summary>
    public static string GetLocalizedText(string? key, string? fallback) => LocalizeWithFallback(key, fallback);

    /// <summary>The stage's localised name, or its id when the name has no key or no translation.</summary>
    public static string FormatStageName(HouseConstructionStageConfig? stage)
    {
        if (stage is null)
        {
            return string.Empty;
        }

        return string.IsNullOrWhiteSpace(stage.StageNameLocalizationKey)
            ? stage.StageId ?? string.Empty
            : LocalizeWithFallback(stage.StageNameLocalizationKey, stage.StageId);
    }

    /// <summary>The line's own localised name (its id when untranslated), or its requirement when it has no name key.</summary>
    public static string FormatRecipeLine(HouseConstructionRecipeLine? line)
    {
        if (line is null)
        {
            return string.Empty;
        }

        return string.IsNullOrWhiteSpace(line.DisplayNameLocalizationKey)
            ? FormatRequirement(line.Requirement)
            : LocalizeWithFallback(line.DisplayNameLocalizationKey, line.LineId);
    }

    /// <summary>The same as <see cref="FormatRecipeLine"/>.</summary>
    public static string FormatRecipeLineDisplayName(HouseConstructionRecipeLine? line) => FormatRecipeLine(line);

    /// <summary>
    /// "wood / size / stage": the wood and the size, or "any" texts when the requirement does not compare them; the
    /// processing stage is always named, compared or not.
    /// </summary>
    public static string FormatRequirement(HouseConstructionResourceRequirement? requirement)
    {
        if (requirement is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder(RequirementCapacity);
        builder.Append(requirement.UseWoodType ? GetWoodTypeText(requirement.WoodType) : LocalizeWithFallback("HouseConstruction_AnyWoodType", "Любая порода"));
        builder.Append(RequirementSeparator);
        builder.Append(requirement.UseSizeCategory ? GetSizeText(requirement.SizeCategory) : LocalizeWithFallback("HouseConstruction_AnySize", "Любой размер"));
        builder.Append(RequirementSeparator);
        builder.Append(GetProcessingStageText(requirement.ProcessingStage));
        return builder.ToString();
    }

    /// <summary>The reward text of the stage's buff, without the buff configuration.</summary>
    public static string FormatBuffDescription(HouseConstructionStageBuffData? buffData) => PlayerBuffTextFormatter.FormatBuffReward(buffData, null);

    public static string GetWoodTypeText(WoodType woodType) => ConstructionTexts.Wood(woodType, "HouseConstruction_UnknownWoodType");

    public static string GetSizeText(CarryableSizeCategory sizeCategory) => ConstructionTexts.Size(sizeCategory, "HouseConstruction_UnknownSize");

    public static string GetProcessingStageText(WoodProcessingStage processingStage) => ConstructionTexts.Stage(processingStage);
}
