using System.Globalization;

namespace Calderwynfield.Engine;

/// <summary>
/// Culture-independent numbers: the host calls <see cref="UseInvariant"/> at start so that every number the game
/// formats or parses uses a point for decimals and no digit grouping, whatever the device's region.
/// </summary>
public static class EngineCulture
{
    /// <summary>
    /// Makes the invariant culture the formatting culture of this thread and of every thread started later.
    /// The interface-language culture is left alone; it is what <see cref="Localization.SystemLanguageName"/> reads.
    /// </summary>
    public static void UseInvariant()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary><see cref="string.Format(IFormatProvider, string, object[])"/> with the invariant culture.</summary>
    public static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Parses a float written with a decimal point (sign and exponent allowed).</summary>
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a 32-bit whole number (optional sign).</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
