using System.Globalization;
using System.Text;

namespace Calderwynfield.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogType { Log, Warning, Error, Exception }

/// <summary>One line that went through the engine log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, EngineObject? Context);

/// <summary>
/// The engine console: info, warning and error lines with an optional context object. Lines go to the console,
/// to the log file the host opens, and to any listeners (tests capture them).
/// </summary>
public static class Debug
{
    private static readonly object FileGate = new();
    private static StreamWriter? _file;

    /// <summary>Global switch; when false nothing is printed, written or raised.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Whether lines are echoed to standard output/error. Hosts for tests switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>True in development builds: gates developer-only lines and the developer console.</summary>
    public static bool isDebugBuild { get; set; } = IsDebugCompiled;

#if DEBUG
    private const bool IsDebugCompiled = true;
#else
    private const bool IsDebugCompiled = false;
#endif

    /// <summary>Raised for every line written while logging is enabled.</summary>
    public static event Action<LogEntry>? LogMessageReceived;

    public static void Log(object? message, EngineObject? context = null) => Write(LogType.Log, message, context);
    public static void LogWarning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context);
    public static void LogError(object? message, EngineObject? context = null) => Write(LogType.Error, message, context);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args), null);

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args), null);

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args), null);

    /// <summary>Logs an exception caught at a callback boundary.</summary>
    public static void LogException(Exception exception, EngineObject? context = null) =>
        Write(LogType.Exception, exception.ToString(), context);

    /// <summary>Opens (appending) the log file the host keeps in its data folder.</summary>
    public static void OpenLogFile(string path)
    {
        lock (FileGate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseLogFile()
    {
        lock (FileGate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogType type, object? message, EngineObject? context)
    {
        if (!logEnabled)
        {
            return;
        }

        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? string.Empty,
        };

        // The formatted line is built once, and only when it goes somewhere.
        string? line = null;
        if (ConsoleEnabled)
        {
            // The log is the one place that writes the terminal; everything else logs through it.
#pragma warning disable RS0030
            var writer = type == LogType.Log ? Console.Out : Console.Error;
#pragma warning restore RS0030
            writer.WriteLine(line = Format(type, text, context));
        }

        lock (FileGate)
        {
            _file?.WriteLine(line ??= Format(type, text, context));
        }

        LogMessageReceived?.Invoke(new LogEntry(type, text, context));
    }

    private static string Format(LogType type, string text, EngineObject? context)
    {
        var prefix = type switch
        {
            LogType.Warning => "WARN  ",
            LogType.Error => "ERROR ",
            LogType.Exception => "EXCPT ",
            _ => "INFO  ",
        };
        return context is null ? prefix + text : $"{prefix}{text} (context: {context.name})";
    }

    /// <summary>Engine reset: no listeners, logging on, the build's own debug flag. The console echo and the log file are the host's.</summary>
    internal static void Reset()
    {
        LogMessageReceived = null;
        logEnabled = true;
        isDebugBuild = IsDebugCompiled;
    }
}
