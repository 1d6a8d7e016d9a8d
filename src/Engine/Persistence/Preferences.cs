using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>
/// Small persistent key-value settings: strings, whole numbers and floats, kept in one JSON file in the data
/// folder (<see cref="FileName"/>). The file is read on first use and written atomically by <see cref="Save"/>
/// and when the application quits. A read of a missing key, or of a key that holds another kind of value,
/// returns the caller's default. Nothing here throws because of the disk: a file that cannot be read starts
/// empty, an entry that cannot be read is skipped (the others are kept), and a write the folder refuses is
/// logged as one warning per cause while the values live on in memory. An engine reset forgets what is in
/// memory (unsaved changes included) and keeps the file, so the next run reads it again.
/// </summary>
public static class Preferences
{
    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "preferences.json";

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static bool _dirty;
    private static bool _quitHooked;

    /// <summary>The causes of failed writes already logged; each is told once, until a write succeeds.</summary>
    private static readonly HashSet<string> ReportedWriteFailures = new(StringComparer.Ordinal);

    static Preferences() => EngineReset.Register(Reset);

    /// <summary>The full path of the preferences file.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a string.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not one.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>Stores a string under <paramref name="key"/>, replacing a value of any kind.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, value, 0, 0f));
    }

    /// <summary>Stores a whole number under <paramref name="key"/>, replacing a value of any kind.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));

    /// <summary>Stores a float under <paramref name="key"/>, replacing a value of any kind.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    /// <summary>True when a value of any kind is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Entries.ContainsKey(key);
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (Entries.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every key. Like any change, it reaches the file at the next <see cref="Save"/> or at quit.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        if (Entries.Count > 0)
        {
            Entries.Clear();
        }

        _dirty = true;
    }

    /// <summary>
    /// Writes the file now (atomically), when anything changed since it was read or last written. Never throws: a
    /// write that fails (a read-only folder, a folder in the file's place, a full disk, a data folder that cannot
    /// exist) is logged as a warning once per cause, and the changes stay in memory for the next try.
    /// </summary>
    /// <returns>True when the file holds the preferences afterwards (or nothing needed writing).</returns>
    public static bool Save()
    {
        if (!_loaded || !_dirty)
        {
            return true;
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (ReportedWriteFailures.Add(e.GetType().FullName + ":" + e.HResult.ToString(CultureInfo.InvariantCulture)))
            {
                Debug.LogWarning($"[Preferences] Could not write '{SafeFilePath()}' ({e.Message}); the preferences are kept for this run only.");
            }

            return false;
        }

        _dirty = false;
        ReportedWriteFailures.Clear();
        return true;
    }

    /// <summary>The file's path for a message; the data folder itself may be no path at all.</summary>
    private static string SafeFilePath()
    {
        try
        {
            return FilePath;
        }
        catch (ArgumentException)
        {
            return FileName;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (!Entries.TryGetValue(key, out var old) || old != entry)
        {
            Entries[key] = entry;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (!_quitHooked)
        {
            _quitHooked = true;
            Application.quitting += FlushOnQuit;
        }

        if (_loaded)
        {
            return;
        }

        _loaded = true;
        Entries.Clear();
        try
        {
            var path = FilePath;
            AtomicFile.RemoveStaleTemporary(path); // left by a write that was cut short
            if (File.Exists(path))
            {
                Parse(AtomicFile.ReadAllText(path));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Entries.Clear();
            Debug.LogWarning($"[Preferences] Could not read '{SafeFilePath()}'; starting with no preferences. {e.Message}");
        }
    }

    private static void FlushOnQuit() => Save();

    // File form: {"Language":{"type":"string","value":"Russian"},"Volume":{"type":"float","value":0.5}}.
    // Floats that JSON numbers cannot hold are written as the strings "NaN", "Infinity" and "-Infinity".
    private static string Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in Entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    default:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads every entry of the file; one that cannot be read is skipped with a warning, the others are kept.</summary>
    private static void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The file does not hold an object of preferences.");
        }

        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(p.Value, out var entry, out var problem))
            {
                Entries[p.Name] = entry;
            }
            else
            {
                Debug.LogWarning($"[Preferences] Skipped the preference '{p.Name}': {problem}.");
            }
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry, out string problem)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type) ||
            !element.TryGetProperty("value", out var value))
        {
            problem = "it is not an object with a \"type\" and a \"value\"";
            return false;
        }

        if (type.ValueKind != JsonValueKind.String)
        {
            problem = "its \"type\" is not a string";
            return false;
        }

        var kind = type.GetString();
        switch (kind)
        {
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, value.GetString(), 0, 0f);
                break;
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, null, i, 0f);
                break;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, null, 0, f);
                break;
            case "float" when value.ValueKind == JsonValueKind.String &&
                              float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                entry = new Entry(Kind.Float, null, 0, named);
                break;
            case "string" or "int" or "float":
                problem = $"its value does not fit the type \"{kind}\"";
                return false;
            default:
                problem = $"its type \"{kind}\" is not one of string, int and float";
                return false;
        }

        problem = string.Empty;
        return true;
    }

    private static void Reset()
    {
        Entries.Clear();
        _loaded = false;
        _dirty = false;
        _quitHooked = false;
        ReportedWriteFailures.Clear();
    }
}
