/*
 * Times the player's look rays inside the running game scene and prints their cost for three
 * places. The public Run makes a temporary data folder, calls the private Run and deletes the
 * folder afterwards, when the host has already been disposed. The private Run boots the game,
 * waits for the player and the stamina station, pauses the vision and hands each place to the
 * local function Measure. Measure averages the time of one cast per period and adds up what those
 * casts cost in a 60 fps frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of the player's look rays in the game scene, booted with every feature of the game on the headless
/// host (in a throw-away data folder). For each view every period's rays are cast many times; the cost
/// of one frame at 60 frames per second is each period's cast time times the casts that period makes per frame.
/// </summary>
internal static class LookRaysBenchmark
{
    private const float FrameTime = 1f / 60f;

    public static void Run(int casts, TextWriter o)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cwf-rays-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Run(casts, o, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(int casts, TextWriter o, string folder)
    {
        using var host = new HeadlessHost();
        // Set before the boot scene loads, so that files the game writes under its data path land
        // in the folder that is deleted afterwards.
        Application.persistentDataPath = folder;
        GameScenes.Register(GameFeatures.All);
        SceneManager.LoadScene(GameScenes.BootSceneIndex);
        if (!host.RunUntil(() => EngineObject.FindObjectsOfType<StaminaStation>().Length > 0 && EngineObject.FindObjectsOfType<PlayerManager>().Length > 0, 5000, 0.02f))
        {
            o.WriteLine("Look rays benchmark: the game scene did not start.");
            return;
        }

        host.RunFor(1.0, 0.02f);
        var player = EngineObject.FindObjectsOfType<PlayerManager>()[0];
        var vision = player.Vision!;
        vision.Pause();
        var layout = WorldLayout.Default;
        var station = layout.Get(WorldSiteNames.StaminaStation).Position;
        var forest = layout.OfKind(WorldSiteKind.TreeSpot).First().Position;
        var spawn = layout.Get(WorldSiteNames.PlayerSpawn).Position;

        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"Look rays in the game scene: {vision.Visions.Count} rays, {casts} casts of each period per view, 60 frames per second"));
        Measure("spawn, looking along the road", spawn, 0f);
        // Standing 2 m along +Z from the station, the player must turn 180° to face it; the forest
        // view stands on the −Z side of its trunk and needs no turn.
        Measure("at the stamina station, aiming at it", station + new Vector3(0f, 0f, 2f), 180f);
        Measure("in a forest, facing a trunk", forest + new Vector3(0f, 0f, -1.5f), 0f);

        void Measure(string name, Vector3 at, float yaw)
        {
            player.PlaceCharacter(at + new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, yaw, 0f));
            host.StepFrames(3);
            var perFrame = 0.0;
            var parts = new List<string>();
            foreach (var period in Enum.GetValues<VisionRayFrequencyTypes>())
            {
                // Uncounted casts come first, so that JIT compilation and cold caches stay out of
                // the timed loop.
                for (var i = 0; i < 500; i++)
                {
                    vision.CastRays(period);
                }

                var clock = Stopwatch.StartNew();
                for (var i = 0; i < casts; i++)
                {
                    vision.CastRays(period);
                }

                var us = clock.Elapsed.TotalMilliseconds * 1000.0 / casts;
                // FrameTime / period is the number of casts per frame: a period of 0.1 s gives
                // 1/6, so a 12 µs cast adds 2 µs. The enum's numeric value is the index into
                // Periods, so a new period needs an entry there.
                perFrame += us * FrameTime / Vision.Periods[(int)period];
                parts.Add(string.Create(c, $"{period} {us:F2} µs"));
            }

            o.WriteLine(string.Create(c, $"  {name,-38} {perFrame,6:F2} µs per frame; per cast: {string.Join(", ", parts)}; looking at {Describe(vision.CurrentLookContext)}"));
        }
    }

    private static string Describe(LookContextData context) =>
        context.HasValue ? $"{context.TargetObject?.name} ({context.VisionType})" : "nothing";
}
