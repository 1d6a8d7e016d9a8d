using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Calderwynfield.Engine;

/// <summary>
/// Reads the configuration files (and a save) once into throwaway objects on worker threads while the window
/// opens, so that the boot scene's real reading finds the reader's code for each type already compiled instead
/// of waiting for the JIT (the generic reader code over the game's value types and the field accessors are not
/// in the ahead-of-time images). It touches nothing the game owns: its own options with the same contract, asset
/// names skipped instead of looked up, no registration, no log; any failure is left for the real load to report.
/// </summary>
public static class ConfigRehearsal
{
    private static readonly Lazy<JsonSerializerOptions> Options = new(() => SaveJson.Create(indented: true, [], SkipAssetReferences));

    /// <summary>
    /// Starts reading <paramref name="files"/> (a configuration type and its file) and <paramref name="saves"/>
    /// (a save document's type and its text, read with the save store's options) on up to
    /// <paramref name="workers"/> background threads; files of one type go to one thread. The task ends when all
    /// are read; nobody needs to wait for it.
    /// </summary>
    public static Task Start(IReadOnlyList<(Type Type, string Path)> files, IReadOnlyList<(Type Type, Func<string?> Text)> saves, int workers = 3)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(saves);
        var groups = files.GroupBy(f => f.Type).OrderByDescending(g => g.Count()).ToList();
        var lanes = Enumerable.Range(0, Math.Max(1, workers)).Select(_ => new List<Action>()).ToArray();
        var load = new int[lanes.Length];
        foreach (var save in saves)
        {
            AddTo(lanes, load, 4, () => RehearseSave(save.Type, save.Text));
        }

        foreach (var group in groups)
        {
            var items = group.ToArray();
            AddTo(lanes, load, items.Length, () =>
            {
                foreach (var (type, path) in items)
                {
                    RehearseFile(type, path);
                }
            });
        }

        return Task.WhenAll(lanes.Where(l => l.Count > 0).Select(lane => Task.Factory.StartNew(() =>
        {
            foreach (var step in lane)
            {
                step();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
    }

    private static void AddTo(List<Action>[] lanes, int[] load, int weight, Action step)
    {
        var least = Array.IndexOf(load, load.Min());
        lanes[least].Add(step);
        load[least] += weight;
    }

    /// <summary>Parses the file as the real load does, reads it as its type and copies each stored field once.</summary>
    private static void RehearseFile(Type type, string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            var json = File.ReadAllText(path);
            using (var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = Options.Value.MaxDepth }))
            {
                _ = document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            }

            var value = JsonSerializer.Deserialize(json, type, Options.Value);
            if (value is null)
            {
                return;
            }

            foreach (var property in Options.Value.GetTypeInfo(type).Properties)
            {
                if (property is { Get: { } get, Set: { } set })
                {
                    set(value, get(value));
                }
            }
        }
        catch (Exception)
        {
            // The real load reads the file again and reports what is wrong with it.
        }
    }

    /// <summary>Reads a save document as the save store does (or, without one, writes and reads a fresh one).</summary>
    private static void RehearseSave(Type type, Func<string?> text)
    {
        try
        {
            var json = text();
            if (json is null)
            {
                var fresh = Activator.CreateInstance(type);
                json = JsonSerializer.Serialize(fresh, type, SaveJson.Options);
            }

            var value = JsonSerializer.Deserialize(System.Text.Encoding.UTF8.GetBytes(json), type, SaveJson.Options);
            _ = JsonSerializer.SerializeToUtf8Bytes(value, type, SaveJson.Options);
        }
        catch (Exception)
        {
            // The real load reports a damaged save.
        }
    }

    /// <summary>Fields that name engine objects are skipped: the rehearsal looks nothing up.</summary>
    private static void SkipAssetReferences(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var p in info.Properties)
        {
            var t = p.PropertyType;
            var named = typeof(EngineObject).IsAssignableFrom(t)
                || (t.IsArray && typeof(EngineObject).IsAssignableFrom(t.GetElementType()))
                || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]));
            if (named)
            {
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(SkipConverter<>).MakeGenericType(t))!;
            }
        }
    }

    private sealed class SkipConverter<T> : JsonConverter<T>
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return default;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteNullValue();
    }
}
