/*
 * Measures how long a set of carryable items takes to save and to load again. Each round builds a
 * new host and scene, spawns the items on a grid, times capture plus file write, consumes the
 * items, then times file read plus respawn through a second manager. The rounds share one
 * temporary folder, which is removed at the end, and the medians are printed after that.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of saving and loading many carryable items on the headless host: the registry's capture of every item
/// into the document plus writing the document file, and reading the file plus the registry's load that spawns
/// every item from its template at its saved pose and lets loose ones settle.
/// </summary>
internal static class CarryablesBenchmark
{
    public static void Run(int count, int rounds, TextWriter o)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cwf-carryables-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var c = CultureInfo.InvariantCulture;
        var saves = new List<double>();
        var loads = new List<double>();
        try
        {
            // One extra pass: with rounds = 5 the loop runs six times, and round 0 is left out of
            // the results.
            for (var round = 0; round < rounds + 1; round++)
            {
                using var host = new HeadlessHost();
                Application.persistentDataPath = folder;
                // Filled in by the scene callback, so it is null until LoadScene has built the
                // scene.
                CarryableManager? manager = null;
                SceneManager.RegisterScene(0, "Carryables benchmark", _ =>
                {
                    GameLayers.Define();
                    var go = new GameObject("Carryables");
                    go.AddComponent<ContainerManager>();
                    manager = go.AddComponent<CarryableManager>();
                    manager.Database = CarryableAssets.LoadDatabase();
                    var ground = new GameObject("Ground");
                    ground.transform.position = new Vector3(0f, -0.5f, 0f);
                    // The box is 1 high and centred at y = -0.5, so its top lies at y = 0, just
                    // under the items spawned at 0.3.
                    ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
                });
                SceneManager.LoadScene(0);
                host.StepFrames(2);
                var ids = Enum.GetValues<CarryableId>().Where(v => v.ToString().StartsWith("Log_", StringComparison.Ordinal)).ToArray();
                for (var i = 0; i < count; i++)
                {
                    // Rows of 25 with 2.5 between items, cycling through the log kinds: item 30
                    // lands at x = 12.5, z = 2.5.
                    var item = manager!.Spawn(ids[i % ids.Length], new Vector3(i % 25 * 2.5f, 0.3f, i / 25 * 2.5f), Quaternion.Identity);
                    item!.DisableWorldPhysics();
                }

                var document = new SaveData();
                var clock = Stopwatch.StartNew();
                document.Carryables = manager!.CaptureSaveData(document.Carryables);
                SaveFileStore.Save("carryables-bench", document);
                var save = clock.Elapsed.TotalMilliseconds;

                // The list is a snapshot, so consuming items cannot disturb the sequence being
                // walked.
                foreach (var item in CarryableManager.GetAll().ToList())
                {
                    CarryableManager.Consume(item);
                }

                host.Step();
                // The load goes into a new manager made before the clock restarts, so its creation
                // is not timed.
                var fresh = new GameObject("Fresh").AddComponent<CarryableManager>();
                fresh.Database = manager.Database;
                clock.Restart();
                var read = SaveFileStore.Load("carryables-bench", new SaveData());
                fresh.OnLoadSave(read);
                var load = clock.Elapsed.TotalMilliseconds;
                // Guards the timing: too few items means an incomplete load, too many means some
                // survived the clearing above.
                if (CarryableManager.GetAll().Count() != count)
                {
                    throw new InvalidOperationException($"the load brought back {CarryableManager.GetAll().Count()} of {count} items");
                }

                if (round > 0)
                {
                    saves.Add(save);
                    loads.Add(load);
                }
            }
        }
        finally
        {
            // Runs after a failed round too. An IOException here is swallowed, so a folder that
            // cannot be deleted does not hide the result or the first error.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        o.WriteLine(string.Create(c, $"Carryables: {count} items, median of {rounds} rounds (after one warm-up)"));
        o.WriteLine(string.Create(c, $"  save (capture every item + write the document)   {Median(saves),8:F2} ms"));
        o.WriteLine(string.Create(c, $"  load (read the document + spawn and bind items)  {Median(loads),8:F2} ms"));
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count takes the upper middle value, so 1, 2, 3, 4
    /// gives 3; an empty list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}
