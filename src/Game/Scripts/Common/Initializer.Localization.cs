using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Common;

public sealed partial class Initializer
{
    /// <summary>The folder of the localisation tables (.csv and .json), inside the game's data folder.</summary>
    public static string LocalizationFolder => Path.Combine(Application.dataPath, "Localization");

    /// <summary>A developer override of the language (set by the scene builder): shown instead of the chosen one, never stored.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored developer setting: keeps its established name")]
    [SerializeField] internal bool _isOverrideLanguage;

    [SuppressMessage("Style", "IDE1006", Justification = "Authored developer setting: keeps its established name")]
    [SerializeField] internal Languages _predefinedLanguage = Languages.English;

    /// <summary>
    /// Reads the tables, then picks the language from the device and the "Language" preference (storing the
    /// choice when it was made from the device), then applies the developer override, if any.
    /// </summary>
    private void SetUpLocalization()
    {
        LoadTables();

        var stored = Preferences.HasKey(LanguageSelection.PreferenceKey)
            ? Preferences.GetString(LanguageSelection.PreferenceKey, string.Empty)
            : null;
        var (apply, store) = LanguageSelection.Choose(stored, Localization.SystemLanguageName());
        Localization.CurrentLanguage = apply;
        if (store is not null)
        {
            Preferences.SetString(LanguageSelection.PreferenceKey, store);

            // A folder that refuses the write is told by the preferences; the language is still applied, and the
            // choice is made again at the next start.
            Preferences.Save();
        }

        if (_isOverrideLanguage)
        {
            Localization.CurrentLanguage = _predefinedLanguage.ToString();
        }
    }

    private static void LoadTables()
    {
        var folder = LocalizationFolder;
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"[Initializer] No localisation tables: the folder {folder} does not exist.");
            return;
        }

        var files = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                Localization.LoadFile(file);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Initializer] The localisation table {Path.GetFileName(file)} could not be read: {e.Message}");
            }
        }
    }
}
