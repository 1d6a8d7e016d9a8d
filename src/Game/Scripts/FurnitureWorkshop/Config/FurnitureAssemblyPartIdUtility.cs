using System.Globalization;
using System.Text;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The id that ties a part of a layout to its record: the part's object name made id-safe, an underscore and its
/// place among the layout's parts counted from 1 with at least two digits ("Chair Leg (1)", third: chair_leg_1_03).
/// The ghost layout and the physical layout are copies of one template, so a place gives the same id in both.
/// </summary>
public static class FurnitureAssemblyPartIdUtility
{
    /// <summary>The name used for a missing or blank name.</summary>
    public const string FallbackName = "part";

    /// <summary>The id of the part at <paramref name="index"/> (from 0) among the layout's parts.</summary>
    public static string BuildPartId(Transform? sourceTransform, int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1:00}", SanitizeId(sourceTransform is null ? FallbackName : sourceTransform.name), index + 1);

    /// <summary>Lower case, letters and digits of any script kept, every run of other characters one "_", no "_" at either end; "part" when nothing is left.</summary>
    public static string SanitizeId(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return FallbackName;
        }

        var builder = new StringBuilder(value.Length);
        foreach (var rune in value.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune))
            {
                builder.Append(Rune.ToLowerInvariant(rune).ToString());
            }
            else if (builder.Length > 0 && builder[^1] != '_')
            {
                builder.Append('_');
            }
        }

        var id = builder.ToString().Trim('_');
        return id.Length == 0 ? FallbackName : id;
    }
}
