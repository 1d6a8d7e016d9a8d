using System.Diagnostics;

namespace Calderwynfield.Engine.Platform;

/// <summary>
/// Hands web and mail addresses to the system's opener ("xdg-open" on Linux, "open" on macOS, the shell's file
/// explorer on Windows). The address goes to the opener as one argument of a process started directly, never
/// through a shell, so no character of it can run a command; schemes other than http, https and mailto are
/// refused, so a crafted address cannot open local files or programs. Without batch mode an opener that is not
/// installed is reported once as a warning; nothing here throws.
/// </summary>
public static class UrlOpener
{
    private static readonly List<string> OpenedList = new();
    private static bool _warnedNoOpener;

    static UrlOpener() => EngineReset.Register(Reset);

    /// <summary>
    /// Starts the opener process; replace it to capture what would be started. The default starts the process,
    /// except in batch mode (tests, tools), where it only logs.
    /// </summary>
    public static Action<ProcessStartInfo> launcher { get; set; } = DefaultLaunch;

    /// <summary>Addresses accepted since the last reset, in order.</summary>
    public static IReadOnlyList<string> Opened => OpenedList;

    /// <summary>Checks and opens an address; true when it was accepted.</summary>
    public static bool Open(string? url)
    {
        try
        {
            if (!IsAllowed(url, out var reason))
            {
                Debug.LogWarning($"[URL] Refused to open '{url}': {reason}.");
                return false;
            }

            var address = url!.Trim();
            Debug.Log($"[URL] Opening {address}");
            OpenedList.Add(address);
            var info = BuildStartInfo(address);
            if (info is null)
            {
                if (!_warnedNoOpener)
                {
                    _warnedNoOpener = true;
                    Debug.LogWarning("[URL] No system opener (xdg-open) is installed; the address was not opened.");
                }

                return true;
            }

            launcher(info);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[URL] Could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>True for absolute http and https addresses with a host, and mailto addresses, free of control characters.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }

        var trimmed = url.Trim();
        foreach (var c in trimmed)
        {
            if (char.IsControl(c))
            {
                reason = "the address holds control characters";
                return false;
            }
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }

        switch (uri.Scheme.ToLowerInvariant())
        {
            case "http" or "https" when !string.IsNullOrEmpty(uri.Host):
            case "mailto":
                reason = string.Empty;
                return true;
            case "http" or "https":
                reason = "the address has no host";
                return false;
            default:
                reason = $"the scheme '{uri.Scheme}' is not allowed";
                return false;
        }
    }

    /// <summary>The process to start for an accepted address, or null when the system has no opener.</summary>
    internal static ProcessStartInfo? BuildStartInfo(string address)
    {
        var opener = FindOpener();
        if (opener is null)
        {
            return null;
        }

        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>The full path of the system's opener, or null.</summary>
    internal static string? FindOpener()
    {
        if (OperatingSystem.IsWindows())
        {
            var windir = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
            var explorer = Path.Combine(windir, "explorer.exe");
            return File.Exists(explorer) ? explorer : null;
        }

        var name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void DefaultLaunch(ProcessStartInfo info)
    {
        if (Application.isBatchMode)
        {
            Debug.Log($"[URL] Batch mode: {info.FileName} not started.");
            return;
        }

        // Disposing the handle leaves the opener running on its own.
        Process.Start(info)?.Dispose();
    }

    private static void Reset()
    {
        OpenedList.Clear();
        launcher = DefaultLaunch;
        _warnedNoOpener = false;
    }
}
