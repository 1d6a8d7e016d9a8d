using System.Globalization;
using System.Text;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The ids of house recipe lines: "&lt;stage token&gt;.&lt;index&gt;.&lt;requirement&gt;.&lt;amount&gt;", normalised. The
/// amount and the requirement are part of the id, so editing either gives the line a new id and progress saved
/// under the old one is dropped at the next load.
/// </summary>
public static class HouseConstructionLineIds
{
    /// <summary>What a blank text normalises to.</summary>
    public const string Undefined = "Undefined";

    /// <summary>
    /// The id of the line at <paramref name="index"/> (from 0) of a stage: the stage token (the asset's name, or the
    /// stage id when the name is blank), the index + 1 with at least two digits, the requirement code and the
    /// requirement of at least 1, e.g. "House.Stage.1.02.Oak.AnySize.RectBeam.12".
    /// </summary>
    public static string Generate(string? stageAssetName, string? stageId, int index, HouseConstructionRecipeLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var token = Normalize(string.IsNullOrWhiteSpace(stageAssetName) ? stageId : stageAssetName);
        var text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", token, (index + 1).ToString("00", CultureInfo.InvariantCulture),
            RequirementCode(line.Requirement), Math.Max(1, line.RequiredAmount));
        return Normalize(text);
    }

    /// <summary>"Oak.AnySize.RectBeam": each compared part by its name, each part not compared as "Any…".</summary>
    public static string RequirementCode(HouseConstructionResourceRequirement? requirement)
    {
        if (requirement is null)
        {
            return "AnyWoodType.AnySize.AnyProcessingStage";
        }

        return string.Join('.',
            requirement.UseWoodType ? requirement.WoodType.ToString() : "AnyWoodType",
            requirement.UseSizeCategory ? requirement.SizeCategory.ToString() : "AnySize",
            requirement.UseProcessingStage ? requirement.ProcessingStage.ToString() : "AnyProcessingStage");
    }

    /// <summary>
    /// Keeps letters of any script, digits, "-" and "_"; every run of other characters becomes one "." (none at the
    /// start or the end). A blank text, or one with nothing kept, gives <see cref="Undefined"/>.
    /// </summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Undefined;
        }

        var builder = new StringBuilder(text.Length);
        var pendingSeparator = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is '-' or '_')
            {
                if (pendingSeparator && builder.Length > 0)
                {
                    builder.Append('.');
                }

                pendingSeparator = false;
                builder.Append(rune.ToString());
            }
            else
            {
                pendingSeparator = true;
            }
        }

        return builder.Length == 0 ? Undefined : builder.ToString();
    }
}
