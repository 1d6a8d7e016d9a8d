using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for the analytics SDK: sends nothing, keeps every event in <see cref="Events"/> and
/// appends it as one JSON line to "analytics.log" in the data folder. No remote configuration exists, so
/// every remote value is its default.
/// </summary>
public sealed class AnalyticsStandIn : IAnalyticsSdk
{
    /// <summary>Name of the log file in <see cref="Application.persistentDataPath"/>.</summary>
    public const string FileName = "analytics.log";

    private readonly List<AnalyticsEvent> _events = new();
    private bool _fileFailed;

    /// <summary>Every event since creation.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>What the stand-in was asked, in order.</summary>
    public CallLog Calls { get; } = new();

    /// <summary>The file events are appended to.</summary>
    public static string LogPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <inheritdoc />
    public void Initialize()
    {
        Calls.Add("Initialize");
        IsInitialized = true;
    }

    /// <inheritdoc />
    public void DesignEvent(string eventName, float? value = null)
    {
        Calls.Add(value is { } v ? $"DesignEvent({eventName}, {v.ToString(CultureInfo.InvariantCulture)})" : $"DesignEvent({eventName})");
        if (!IsValidDesignName(eventName))
        {
            Debug.LogWarning($"[Analytics] Design event '{eventName}' dropped: every colon-separated part of the name must be non-empty.");
            return;
        }

        Record("design", eventName, value is { } f && float.IsFinite(f) ? f : null);
    }

    /// <inheritdoc />
    public void AdEvent(AdAction action, AdType type, string sdkName, string placement)
    {
        Calls.Add($"AdEvent({action}, {type}, {sdkName}, {placement})");
        Record("ad", $"{action}:{type}:{sdkName}:{placement}", null);
    }

    /// <inheritdoc />
    public string GetRemoteValue(string key, string defaultValue) => defaultValue;

    /// <summary>True for names made of non-blank parts separated by ':'.</summary>
    public static bool IsValidDesignName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        var parts = name.Split(':');
        return parts.All(p => p.Length > 0 && !string.IsNullOrWhiteSpace(p));
    }

    private void Record(string kind, string name, float? value)
    {
        var e = new AnalyticsEvent(kind, name, value, Time.realtimeSinceStartupAsDouble);
        _events.Add(e);
        if (_fileFailed)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            File.AppendAllText(LogPath, ToJsonLine(e) + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Debug.LogWarning($"[Analytics] Cannot write {LogPath}: {ex.Message}; events are kept in memory only.");
        }
    }

    private static string ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            // The game's own clock (seconds of game time since the program started), beside the wall clock.
            w.WriteNumber("gameTime", Math.Round(Time.time, 2));
            w.WriteString("kind", e.Kind);
            w.WriteString("name", e.Name);
            if (e.Value is { } v)
            {
                w.WriteNumber("value", v);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
