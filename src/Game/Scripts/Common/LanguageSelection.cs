namespace Calderwynfield.Common;

/// <summary>
/// Picks the game language at start-up from the device's system language (its engine name in English, such as
/// "Ukrainian" or "ChineseSimplified") and the language stored under the "Language" preference.
/// </summary>
public static class LanguageSelection
{
    /// <summary>The preference under which the chosen language's name is stored.</summary>
    public const string PreferenceKey = "Language";

    private static readonly Dictionary<string, Languages> ByDeviceLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Belarusian"] = Languages.Russian,
        ["Russian"] = Languages.Russian,
        ["Ukrainian"] = Languages.Russian,
        ["Chinese"] = Languages.Chinese,
        ["ChineseSimplified"] = Languages.Chinese,
        ["ChineseTraditional"] = Languages.Chinese,
        ["French"] = Languages.French,
        ["German"] = Languages.German,
        ["Indonesian"] = Languages.Indonesian,
        ["Italian"] = Languages.Italian,
        ["Japanese"] = Languages.Japanese,
        ["Korean"] = Languages.Korean,
        ["Polish"] = Languages.Polish,
        ["Portuguese"] = Languages.Portuguese,
        ["Romanian"] = Languages.Romanian,
        ["Spanish"] = Languages.Spanish,
        ["Turkish"] = Languages.Turkish,
    };

    /// <summary>The game language for a device language; English for any language the game does not have.</summary>
    public static Languages FromDeviceLanguage(string? deviceLanguage)
    {
        var key = deviceLanguage?.Replace(" ", string.Empty, StringComparison.Ordinal);
        return key is not null && ByDeviceLanguage.TryGetValue(key, out var language) ? language : Languages.English;
    }

    /// <summary>
    /// The start-up choice. When nothing is stored, or the stored name differs from the device language's name,
    /// the language comes from the device and its name is to be stored; otherwise the stored name is applied as it
    /// is and nothing is stored (a stored name that is no game language is chosen again).
    /// </summary>
    /// <returns>The language name to apply, and the name to store (null: leave the preference alone).</returns>
    public static (string Apply, string? Store) Choose(string? storedLanguage, string? deviceLanguage)
    {
        if (storedLanguage is null || !string.Equals(storedLanguage, deviceLanguage, StringComparison.Ordinal) ||
            !IsLanguageName(storedLanguage))
        {
            var name = FromDeviceLanguage(deviceLanguage).ToString();
            return (name, name);
        }

        return (storedLanguage, null);
    }

    private static bool IsLanguageName(string name) =>
        Enum.TryParse<Languages>(name, ignoreCase: false, out var language) && Enum.IsDefined(language) &&
        language.ToString() == name;
}
