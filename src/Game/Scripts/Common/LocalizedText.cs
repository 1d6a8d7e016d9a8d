using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>Texts looked up by key with a built-in fallback for a key the tables do not translate.</summary>
public static class LocalizedText
{
    /// <summary>
    /// The localised text of <paramref name="key"/>. A blank key gives the fallback (empty without one); a blank
    /// text, or the key itself coming back, counts as untranslated and gives the fallback (the key without one, or
    /// with an empty one).
    /// </summary>
    public static string OrFallback(string? key, string? fallback)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            return fallback ?? string.Empty;
        }

        var text = Localization.Get(key);
        if (string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.Ordinal))
        {
            return string.IsNullOrEmpty(fallback) ? key : fallback;
        }

        return text;
    }
}
