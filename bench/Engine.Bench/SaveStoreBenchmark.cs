/*
 * Times four operations on one synthetic document: turning it into JSON text, reading that text
 * back, and saving and loading it through the file store. Run points the persistent data path at a
 * temporary folder, builds the document with Build, takes the measurements in order and deletes
 * the folder at the end. The load measurement depends on the save before it, which leaves the
 * "bench" file in place. The nested records exist only to give the serialiser a realistic mix of
 * enums, strings, vectors, arrays, lists and dictionaries.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// Save and load of a document the size of a late-game save: thousands of carried-item and tree records with
/// vectors, rotations, damage grids and dictionaries.
/// </summary>
internal static class SaveStoreBenchmark
{
    public enum ItemKind
    {
        PineRawLog,
        BirchBeam,
        OakBoards,
    }

    public enum Coin
    {
        Soft,
        Hard,
    }

    public sealed class ItemRecord
    {
        public string Id = string.Empty;
        public ItemKind Kind;
        public int State;
        public string ContainerId = string.Empty;
        public int SlotIndex;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
    }

    public sealed class TreeRecord
    {
        public string TreeId = string.Empty;
        public bool IsFelled;
        public int HitCount;
        public float[] LayerDepths = [];
        public ushort[] Grid = [];
        public Vector3 TrunkPosition;
        public Quaternion TrunkRotation = Quaternion.Identity;
    }

    public sealed class Document
    {
        public List<ItemRecord> Items = new();
        public List<TreeRecord> Trees = new();
        public Dictionary<Coin, int> Resources = new();
        public Dictionary<string, int> Counters = new();
        public long Playtime;
        public double Hour;
    }

    public static void Run()
    {
        // The GUID gives each run its own folder, so the recursive delete in the finally block
        // removes only what this run wrote.
        var folder = Path.Combine(Path.GetTempPath(), "cwf-bench-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = folder;
        using var host = new HeadlessHost();
        try
        {
            var doc = Build(items: 5000, trees: 2000);
            // Serialised once outside the timing, so the deserialise figure holds no serialising
            // cost. The same string also gives the printed size.
            var text = SaveJson.Serialize(doc);
            Console.WriteLine($"document: {doc.Items.Count} items, {doc.Trees.Count} trees, {text.Length / 1024.0:F0} KiB of JSON");

            Measure.Report("serialise to text", 15, 30, () => SaveJson.Serialize(doc));
            Measure.Report("deserialise from text", 15, 30, () => SaveJson.Deserialize<Document>(text));
            Measure.Report("SaveFileStore.Save (atomic, with backup)", 15, 30, () => SaveFileStore.Save("bench", doc));
            Measure.Report("SaveFileStore.Load", 15, 30, () => SaveFileStore.Load("bench", new Document()));
        }
        finally
        {
            // Runs even if a measurement throws. The host is declared outside the try, so it is
            // disposed after the folder is gone.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Document Build(int items, int trees)
    {
        // A fixed seed repeats the same positions, rotations, depths and grid values in every run.
        // The item ids come from UniqueId and do not depend on it.
        var rng = new System.Random(7);
        var doc = new Document { Playtime = 987654321, Hour = 13.75 };
        for (var i = 0; i < items; i++)
        {
            // Fields cycle with the index to vary the text. Every fourth item sits in a container
            // and the rest have an empty id: item 8 gets "truck-1", kind OakBoards, state 2 and
            // slot 8.
            doc.Items.Add(new ItemRecord
            {
                Id = UniqueId.New(),
                Kind = (ItemKind)(i % 3),
                State = i % 3,
                ContainerId = i % 4 == 0 ? "truck-" + (i % 7) : string.Empty,
                SlotIndex = i % 16,
                Position = new Vector3(rng.NextSingle() * 500f, rng.NextSingle() * 20f, rng.NextSingle() * 500f),
                Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()),
            });
        }

        for (var i = 0; i < trees; i++)
        {
            // New arrays for each tree, since the record keeps the reference and a shared array
            // would end up with the last tree's values in all of them.
            var grid = new ushort[64];
            var depths = new float[8];
            for (var g = 0; g < grid.Length; g++)
            {
                grid[g] = (ushort)rng.Next(0, 1000);
            }

            for (var d = 0; d < depths.Length; d++)
            {
                depths[d] = rng.NextSingle();
            }

            // Every fifth tree is felled, 400 of 2,000, and hit counts run from 0 to 39 and start
            // again.
            doc.Trees.Add(new TreeRecord
            {
                TreeId = "tree-" + i,
                IsFelled = i % 5 == 0,
                HitCount = i % 40,
                LayerDepths = depths,
                Grid = grid,
                TrunkPosition = new Vector3(i, 0f, -i),
                TrunkRotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0f, 0f),
            });
        }

        doc.Resources[Coin.Soft] = 123456;
        // A zero amount is stored as an entry too, so the dictionary has both coins as keys.
        doc.Resources[Coin.Hard] = 0;
        for (var i = 0; i < 200; i++)
        {
            doc.Counters["counter-" + i] = i * 3;
        }

        return doc;
    }
}
