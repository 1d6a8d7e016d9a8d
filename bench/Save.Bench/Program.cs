using System.Diagnostics;
using System.Globalization;
using System.Text;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// Time of a save load through recovery on hostile documents, at three sizes each, so that the growth with the
/// size shows (linear: doubling the size doubles the time at most). The goal: each full-size document recovers in
/// under a second. Run: dotnet run -c Release --project bench/Save.Bench
/// Exit code 1 when a full-size document takes a second or more.
/// </summary>
public static class Program
{
    private const string Name = "Quorvandel.calderwynfield";
    private const double GoalSeconds = 1.0;

    public static int Main()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cwf-save-bench-" + Guid.NewGuid().ToString("N"));
        var failed = false;
        try
        {
            using var host = new HeadlessHost();
            Application.persistentDataPath = folder;
            Console.WriteLine("document                                   size        load through recovery");
            failed |= Run("repeated unclosed field names", n => "{\"Resources\":" + Repeat("{\"Resources\":", n / 13), 1_300_000);
            failed |= Run("repeated unclosed record and dictionary", n => "{" + Repeat("\"Resources\":{\"Collectables\":{\"Rewarded\":{", n / 40), 1_300_000);
            failed |= Run("repeated field names without values", n => "{\"Analytics\":{" + Repeat("\"Interstitials\":", n / 16), 1_300_000);
            failed |= Run("deep nesting", n => "{\"Tutorial\":" + new string('[', n / 2) + new string(']', n / 2) + "}", 1_300_000);
            failed |= Run("a ten-million-digit whole number", n => Document("\"SessionCount\": 1", "\"SessionCount\": " + new string('9', n)), 10_000_000);
            failed |= Run("a ten-million-digit number in a string", n => Document("\"SessionCount\": 1", "\"SessionCount\": \"" + new string('9', n) + "\""), 10_000_000);
            failed |= Run("a ten-million-digit balance", n => Document("\"Soft\": 5", "\"Soft\": " + new string('9', n)), 10_000_000);
            failed |= Run("a save ending inside an unclosed string", EndsInsideString, 52_000_000);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine(failed ? "FAILED: a document took a second or more." : $"ok: every full-size document recovered in under {GoalSeconds:F0} s.");
        return failed ? 1 : 0;
    }

    private static string Repeat(string s, int times) => new StringBuilder(s.Length * times).Insert(0, s, times).ToString();

    /// <summary>A real document (balance 5, one session) with one piece of it replaced.</summary>
    private static string Document(string find, string replacement)
    {
        var d = new SaveData();
        d.Resources.Resources[CurrencyType.Soft] = 5;
        d.Analytics.SessionCount = 1;
        var text = SaveJson.Serialize(d, SaveJson.IndentedOptions);
        if (!text.Contains(find, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the document has no '{find}'");
        }

        return text.Replace(find, replacement, StringComparison.Ordinal);
    }

    /// <summary>
    /// A real document whose text breaks off inside a string that runs on for about <paramref name="size"/>
    /// characters (escaped quotes and braces in it) and never closes, as a write cut short there leaves it.
    /// </summary>
    private static string EndsInsideString(int size)
    {
        var text = Document("\"CurrentVehicleId\": \"\"", "\"CurrentVehicleId\": \"" + Repeat("\\\"Resources\\\": {\\\"Soft\\\": 1}, ", size / 30));
        return text[..text.LastIndexOf(", ", StringComparison.Ordinal)];
    }

    /// <summary>Loads the document at a quarter, half and full size; true when the full size missed the goal.</summary>
    private static bool Run(string label, Func<int, string> build, int fullSize)
    {
        var times = new List<double>();
        foreach (var size in new[] { fullSize / 4, fullSize / 2, fullSize })
        {
            var text = build(size);
            var seconds = double.MaxValue;
            for (var attempt = 0; attempt < 3; attempt++)
            {
                SaveFileStore.Delete(Name, includeRunStartCopy: true);
                SaveFileStore.SaveRaw(Name, text);
                var watch = Stopwatch.StartNew();
                _ = new SaveDataRecoveryService(Name).Load();
                watch.Stop();
                seconds = Math.Min(seconds, watch.Elapsed.TotalSeconds);
            }

            times.Add(seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-42} {1,7:F2} MB  {2,8:F1} ms",
                label, text.Length / 1_000_000.0, seconds * 1000.0));
        }

        var growth = times[2] / Math.Max(times[1], 1e-6);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-42} doubling the size: x{1:F2}{2}",
            "", growth, times[2] >= GoalSeconds ? "   <-- over the goal" : ""));
        return times[2] >= GoalSeconds;
    }
}
