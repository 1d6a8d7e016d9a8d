using System.Buffers;
using System.Text;

namespace Calderwynfield.Systems;

public sealed partial class SaveDataRecoveryService
{
    /// <summary>
    /// Finds a version of the stored text that loads once damaged dictionaries are emptied: first each dictionary
    /// field alone, in walk order, then all of them together, keeping every dictionary the document loads without
    /// emptying. A candidate passes when it loads as it is or once its whole numbers are sanitised, so damage of
    /// both kinds is mended together. Candidates are tested in memory only.
    /// </summary>
    public static bool TryBuildDictionaryCandidate(string raw, out string candidate, out List<string> names, out SaveData? data)
    {
        foreach (var name in SaveDataSchema.DictionaryFieldNames)
        {
            var text = ResetDictionaryObjects(raw, name, out var resets);
            if (resets > 0 && Passes(text, out var passing, out data))
            {
                candidate = passing;
                names = [name];
                return true;
            }
        }

        var current = raw;
        var gathered = new List<string>();
        foreach (var name in SaveDataSchema.DictionaryFieldNames)
        {
            var text = ResetDictionaryObjects(current, name, out var resets);
            if (resets > 0)
            {
                current = text;
                gathered.Add(name);
            }
        }

        if (gathered.Count > 0 && Passes(current, out var passingAll, out data))
        {
            current = passingAll;

            // Keep every dictionary the document loads without emptying: give each one back in turn.
            for (var i = 0; i < gathered.Count && gathered.Count > 1;)
            {
                var without = gathered.Where((_, k) => k != i).ToList();
                if (Passes(ResetAll(raw, without), out var lighterText, out var lighter))
                {
                    gathered = without;
                    current = lighterText;
                    data = lighter;
                }
                else
                {
                    i++;
                }
            }

            candidate = current;
            names = gathered;
            return true;
        }

        candidate = raw;
        names = [];
        data = null;
        return false;
    }

    /// <summary>True when the text loads as it is or once its whole numbers are sanitised; the text that loads comes back.</summary>
    private static bool Passes(string text, out string passing, out SaveData? data)
    {
        passing = text;
        if (Loads(text, out data))
        {
            return true;
        }

        if (TrySanitizeIntegers(text, out var sanitized, out _, out _) && Loads(sanitized, out data))
        {
            passing = sanitized;
            return true;
        }

        return false;
    }

    private static string ResetAll(string raw, IEnumerable<string> names)
    {
        var text = raw;
        foreach (var name in names)
        {
            text = ResetDictionaryObjects(text, name, out _);
        }

        return text;
    }

    /// <summary>
    /// Replaces every object value of a property named <paramref name="fieldName"/> with "{}", braces inside
    /// strings not counted. A property of the document itself (a record such as the wallet <c>Resources</c>) is
    /// stepped over and searched inside, so only dictionaries are emptied. Linear in the text's length: the matching
    /// closing brace of every object is found in one pass beforehand, so an object that never closes costs no
    /// search to the end of the text for each of its properties.
    /// </summary>
    public static string ResetDictionaryObjects(string text, string fieldName, out int resets)
    {
        resets = 0;
        Dictionary<int, int>? closing = null;
        StringBuilder? sb = null; // made at the first reset: a text with none comes back as it is
        var copied = 0;
        var depth = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '"')
            {
                var end = StringEnd(text, i);
                if (end < 0)
                {
                    break; // the rest of the text is inside a string that never closes
                }

                var isMatch = end - i - 1 == fieldName.Length && string.CompareOrdinal(text, i + 1, fieldName, 0, fieldName.Length) == 0;
                i = end + 1;
                if (!isMatch || depth <= 1)
                {
                    continue; // another string, or a record of the document itself
                }

                var j = SkipWhite(text, i);
                if (j >= text.Length || text[j] != ':')
                {
                    continue;
                }

                var k = SkipWhite(text, j + 1);
                if (k >= text.Length || text[k] != '{')
                {
                    continue;
                }

                closing ??= ClosingBraces(text);
                if (!closing.TryGetValue(k, out var close))
                {
                    continue;
                }

                if (text.AsSpan(k + 1, close - k - 1).Trim().Length > 0)
                {
                    // An object that is already empty needs no reset.
                    sb ??= new StringBuilder(text.Length);
                    sb.Append(text, copied, k - copied).Append("{}");
                    copied = close + 1;
                    resets++;
                }

                i = close + 1;
                continue;
            }

            if (c is '{' or '[')
            {
                depth++;
            }
            else if (c is '}' or ']')
            {
                depth--;
            }

            i++;
        }

        return sb is null ? text : sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// True when a string of the text never closes (strings read as JSON strings: a backslash escapes the next
    /// character). Such a text is no JSON, and no reset of the objects before that string can make it one.
    /// </summary>
    public static bool HasUnclosedString(string text)
    {
        for (var i = text.AsSpan().IndexOf('"'); i >= 0;)
        {
            var end = StringEnd(text, i);
            if (end < 0)
            {
                return true;
            }

            var next = text.AsSpan(end + 1).IndexOf('"');
            i = next < 0 ? -1 : end + 1 + next;
        }

        return false;
    }

    /// <summary>
    /// For every opening brace outside strings that closes, the index of the brace that closes it (strings skipped
    /// as JSON strings: a backslash escapes the next character).
    /// </summary>
    private static Dictionary<int, int> ClosingBraces(string text)
    {
        var closing = new Dictionary<int, int>();
        var open = new Stack<int>();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                var end = StringEnd(text, i);
                if (end < 0)
                {
                    break; // a string that never closes: nothing after it closes anything
                }

                i = end;
            }
            else if (c == '{')
            {
                open.Push(i);
            }
            else if (c == '}' && open.Count > 0)
            {
                closing[open.Pop()] = i;
            }
        }

        return closing;
    }

    private static readonly SearchValues<char> QuoteOrEscape = SearchValues.Create("\"\\");

    /// <summary>The index of the quote that closes the string opened at <paramref name="open"/>, or -1.</summary>
    private static int StringEnd(string text, int open)
    {
        var i = open + 1;
        while (i < text.Length)
        {
            var at = text.AsSpan(i).IndexOfAny(QuoteOrEscape);
            if (at < 0)
            {
                return -1;
            }

            i += at;
            if (text[i] == '"')
            {
                return i;
            }

            i += 2; // a backslash and the character it escapes
        }

        return -1;
    }

    private static int SkipWhite(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        return i;
    }
}
