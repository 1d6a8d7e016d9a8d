using Calderwynfield.Common;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The bridge's display texts: its name and its recipe lines, each with a built-in fallback for an untranslated key.</summary>
public static class BridgeConstructionUiTextFormatter
{
    /// <summary>Between the wood, size and stage parts of a requirement.</summary>
    public const string RequirementSeparator = " / ";

    public const string DefaultBridgeNameKey = "BridgeConstruction_Title";
    public const string BridgeNameFallback = "Мост";

    /// <summary>The localised text of a key, or the fallback when the key is blank or untranslated.</summary>
    public static string LocalizeWithFallback(string? key, string? fallback) => LocalizedText.OrFallback(key, fallback);

    /// <summary>The configuration's title (the default key without configuration), with "Мост" for a blank or untranslated one.</summary>
    public static string FormatBridgeName(BridgeConstructionConfig? config) =>
        LocalizeWithFallback(config is null ? DefaultBridgeNameKey : config.BridgeNameLocalizationKey, BridgeNameFallback);

    /// <summary>The line's own display name when it has one (its id as fallback), else its requirement; empty without a line.</summary>
    public static string FormatRecipeLine(BridgeConstructionRecipeLine? line)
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
    public static string FormatRecipeLineDisplayName(BridgeConstructionRecipeLine? line) => FormatRecipeLine(line);

    /// <summary>Wood, size and stage joined by " / ", each part the "any" text when it is not compared; empty without a requirement.</summary>
    public static string FormatRequirement(BridgeConstructionResourceRequirement? requirement)
    {
        if (requirement is null)
        {
            return string.Empty;
        }

        var wood = requirement.UseWoodType ? GetWoodTypeText(requirement.WoodType) : LocalizeWithFallback("BridgeConstruction_AnyWoodType", "Любая порода");
        var size = requirement.UseSizeCategory ? GetSizeText(requirement.SizeCategory) : LocalizeWithFallback("BridgeConstruction_AnySize", "Любой размер");
        var stage = requirement.UseProcessingStage
            ? GetProcessingStageText(requirement.ProcessingStage)
            : LocalizeWithFallback("BridgeConstruction_AnyProcessingStage", "Любая обработка");
        return string.Join(RequirementSeparator, wood, size, stage);
    }

    public static string GetWoodTypeText(WoodType woodType) => ConstructionTexts.Wood(woodType, "BridgeConstruction_UnknownWoodType");

    public static string GetSizeText(CarryableSizeCategory sizeCategory) => ConstructionTexts.Size(sizeCategory, "BridgeConstruction_UnknownSize");

    public static string GetProcessingStageText(WoodProcessingStage processingStage) => ConstructionTexts.Stage(processingStage);
}
