using System.Diagnostics;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// Finds font files: the default UI font, which ships beside the executable so that text looks the same on every
/// machine, and fallbacks on the system for scripts it lacks (CJK).
/// </summary>
internal static class FontLocator
{
    /// <summary>The shipped UI font's file name (in <see cref="ShippedFolder"/>).</summary>
    public const string DefaultFontFile = "DejaVuSans.ttf";

    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>The folder of the fonts that ship with the game.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>
    /// The default UI font file: the shipped one; only when it is missing (a damaged install) the same font on the
    /// system, else null (the renderer then uses raylib's built-in font).
    /// </summary>
    public static string? DefaultFont()
    {
        foreach (var path in new[] { Path.Combine(ShippedFolder, DefaultFontFile), Path.Combine(DejaVuFolder, DefaultFontFile) })
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return FindAny(DefaultFontFile);
    }

    /// <summary>Fallback font files for CJK text, most suitable first (single fonts and collections).</summary>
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
