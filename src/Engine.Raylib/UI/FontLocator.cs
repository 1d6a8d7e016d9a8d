using System.Diagnostics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// Finds font files: the fonts that ship beside the executable (<see cref="ShippedFonts"/>), so that text looks the
/// same on every machine and Chinese, Japanese and Korean need no font on the system, and fonts on the system for
/// characters the shipped ones lack.
/// </summary>
internal static class FontLocator
{
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>The folder of the fonts that ship with the game.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, ShippedFonts.FolderName);

    /// <summary>
    /// The shipped font files a text in the language looks in, in order (files missing from a damaged install are
    /// left out; the default font is then taken from the system when it is there).
    /// </summary>
    public static List<string> Shipped(string? language)
    {
        var found = new List<string>();
        foreach (var file in ShippedFonts.SearchOrder(language))
        {
            var path = Path.Combine(ShippedFolder, file);
            if (File.Exists(path))
            {
                found.Add(path);
            }
            else if (file == ShippedFonts.DefaultFile && DefaultOnSystem() is { } system)
            {
                found.Add(system);
            }
        }

        return found;
    }

    private static string? DefaultOnSystem()
    {
        var path = Path.Combine(DejaVuFolder, ShippedFonts.DefaultFile);
        return File.Exists(path) ? path : FindAny(ShippedFonts.DefaultFile);
    }

    /// <summary>CJK fonts on the system, most suitable first (single fonts and collections), for characters the shipped fonts lack.</summary>
    public static List<string> CjkFallbacks()
    {
        var found = new List<string>();
        foreach (var lang in new[] { "zh", "ja", "ko" })
        {
            foreach (var f in FcList($":lang={lang}"))
            {
                if (!found.Contains(f))
                {
                    found.Add(f);
                }
            }
        }

        if (found.Count == 0)
        {
            foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            {
                if (!Directory.Exists(dir))
                {
                    continue;
                }

                foreach (var f in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
                {
                    var n = Path.GetFileName(f).ToLowerInvariant();
                    if (IsLoadable(f) && (n.Contains("cjk") || n.Contains("wqy") || n.Contains("fallback") || n.Contains("han") || n.Contains("unifont")))
                    {
                        found.Add(f);
                    }
                }
            }
        }

        return found;
    }

    private static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static string? FindAny(string fileName)
    {
        foreach (var f in FcList(""))
        {
            if (Path.GetFileName(f).Equals(fileName, StringComparison.OrdinalIgnoreCase))
            {
                return f;
            }
        }

        return null;
    }

    private static IEnumerable<string> FcList(string pattern)
    {
        var result = new List<string>();
        try
        {
            var psi = new ProcessStartInfo("fc-list", $"{pattern} file")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return result;
            }

            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return result;
            }

            foreach (var line in output.Result.Split('\n'))
            {
                var path = line.Trim().TrimEnd(':').Trim();
                if (path.Length > 0 && IsLoadable(path) && File.Exists(path))
                {
                    result.Add(path);
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: fall back to the directory scan.
        }

        return result;
    }
}
