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

    /// <summary>
    /// Opens the log file the host keeps in its data folder (a new file each run). Logging never stops the game:
    /// when the file cannot be opened (a read-only or missing folder, a full disk) the lines go to the console only,
    /// and one line says so. False in that case.
    /// </summary>
    public static bool OpenLogFile(string path)
    {
        string notice;
        lock (FileGate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                notice = $"The log file '{path}' cannot be written ({e.Message}); logging to the console only.";
            }
        }

        LogWarning(notice);
        return false;
    }

    /// <summary>True while lines also go to a log file.</summary>
    public static bool IsLogFileOpen
    {
        get
        {
            lock (FileGate)
            {
                return _file is not null;
            }
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseLogFile()
    {
        lock (FileGate)
        {
            DropFile();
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
            try
            {
                writer.WriteLine(line = Format(type, text, context));
            }
            catch (IOException)
            {
                // A closed or full console stream: the line still goes to the file and the listeners.
            }
#pragma warning restore RS0030
        }

        string? notice = null;
        lock (FileGate)
        {
            if (_file is not null)
            {
                notice = WriteToFile(line ??= Format(type, text, context));
            }
        }

        LogMessageReceived?.Invoke(new LogEntry(type, text, context));
        if (notice is not null)
        {
            Write(LogType.Warning, notice, null); // the file is closed now: console and listeners only
        }
    }

    /// <summary>
    /// Writes a line to the open log file (the caller holds the gate). A failing write (the disk filled up, the
    /// folder went away) closes the file for the rest of the run; the notice to log then comes back.
    /// </summary>
    private static string? WriteToFile(string line)
    {
        try
        {
            _file!.WriteLine(line);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DropFile();
            return $"The log file cannot be written any more ({e.Message}); logging to the console only.";
        }
    }

    /// <summary>Forgets the open file; a writer whose buffer cannot be flushed is simply dropped.</summary>
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Nothing more can reach that file.
        }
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
