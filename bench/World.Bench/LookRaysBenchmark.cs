using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of the player's look rays in the game scene's world (the map, the stamina station and the player as
/// the game builds them), on the headless host. For each view every period's rays are cast many times; the cost
/// of one frame at 60 frames per second is each period's cast time times the casts that period makes per frame.
/// </summary>
internal static class LookRaysBenchmark
{
    private const float FrameTime = 1f / 60f;

    public static void Run(int casts, TextWriter o)
    {
        using var host = new HeadlessHost();
        BuiltWorld? world = null;
        PlayerManager? player = null;
        SceneManager.RegisterScene(0, "Look rays benchmark", _ =>
        {
            world = WorldBuilder.Build();
            StaminaStationBuilder.Build(world);
            player = PlayerFactory.Create(world.Layout.Get(WorldSiteNames.PlayerSpawn));
        });
        SceneManager.LoadScene(0);
        host.StepFrames(3);
        var vision = player!.Vision!;
        vision.Pause();
        var station = world!.Layout.Get(WorldSiteNames.StaminaStation).Position;
        var forest = world.Layout.OfKind(WorldSiteKind.TreeSpot).First().Position;

        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"Look rays in the game scene: {vision.Visions.Count} rays, {casts} casts of each period per view, 60 frames per second"));
        Measure("spawn, looking along the road", world.Layout.Get(WorldSiteNames.PlayerSpawn).Position, 0f);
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
                perFrame += us * FrameTime / Vision.Periods[(int)period];
                parts.Add(string.Create(c, $"{period} {us:F2} µs"));
            }

            o.WriteLine(string.Create(c, $"  {name,-38} {perFrame,6:F2} µs per frame; per cast: {string.Join(", ", parts)}; looking at {Describe(vision.CurrentLookContext)}"));
        }
    }

    private static string Describe(LookContextData context) =>
        context.HasValue ? $"{context.TargetObject?.name} ({context.VisionType})" : "nothing";
}
