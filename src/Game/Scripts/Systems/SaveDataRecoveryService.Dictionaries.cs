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
        int[]? closing = null;
        var sb = new StringBuilder(text.Length);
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
                    sb.Append(text, i, text.Length - i);
                    break;
                }

                sb.Append(text, i, end - i + 1);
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
                var close = closing[k];
                if (close < 0)
                {
                    continue;
                }

                sb.Append(text, i, k - i).Append("{}");
                if (text.AsSpan(k + 1, close - k - 1).Trim().Length > 0)
                {
                    resets++; // an object that is already empty needs no reset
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

            sb.Append(c);
            i++;
        }

        return sb.ToString();
    }

    /// <summary>
    /// For every opening brace outside strings, the index of the brace that closes it (strings skipped as JSON
    /// strings: a backslash escapes the next character), or -1 when it never closes; -1 everywhere else.
    /// </summary>
    private static int[] ClosingBraces(string text)
    {
        var closing = new int[text.Length];
        Array.Fill(closing, -1);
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

    /// <summary>The index of the quote that closes the string opened at <paramref name="open"/>, or -1.</summary>
    private static int StringEnd(string text, int open)
    {
        for (var i = open + 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == '"')
            {
                return i;
            }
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
