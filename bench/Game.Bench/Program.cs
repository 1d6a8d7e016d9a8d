using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;

namespace Calderwynfield.Bench;

/// <summary>
/// Benchmarks of the whole game. Run: dotnet run -c Release --project bench/Game.Bench [-- part ...] [--frames N]
/// with parts "physics" (wood landing and lying in the game scene: 0, 50 and 200 loose logs, 10 and 40 felled
/// trunks; the physics step, the physics time and steps per frame, the longest frames after the drop), "startup"
/// (in a window: the start-up phases to the first game-scene frame, then 2000 frames at the spawn: the frames that
/// compiled methods and the memory after them), "headless" (the game scene without a window: frames per second, allocations, saves), "colliders"
/// (trunk colliders rebuilt per hit) and "render" (the game scene drawn at 1280x720 from four views beside a plain
/// library program drawing the same geometry; needs a display, e.g.
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Game.Bench) and "pickup" (the pickup
/// driving with eight logs in its bed: frame cost and allocations) and "stations" (the four processing stations
/// cycling back to back: frame cost and allocations), "shavings" (wood shavings at their limits of 100 alive and 30
/// under physics: one hit's spawn and one frame's update), "furniture" (the furniture assembly: a dragging frame with 12 parts
/// on the bench and a push-out against 10 installed parts, and a furniture placement look: the surface ray and the ghost's
/// overlap test, and a polishing frame: the ray through the pointer and one stroke on the 512² paint texture, with
/// their allocations) and "soak" (a scripted player fells and sells in a loop for
/// 60 simulated minutes, reloading from its save every 5, with the economy's invariants checked every frame: frame
/// cost and allocations per simulated minute, a verdict and the simulated-minutes-per-second rate; --minutes M for
/// another length; --breakdown lists each render view's draws by material and mesh). Without parts, all but the soak run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mainUtc = DateTime.UtcNow;
        EngineCulture.UseInvariant();
        var parts = new List<string>();
        var frames = 0;
        var minutes = 60f;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0)
            {
                frames = n;
                i++;
            }
            else if (args[i] == "--minutes" && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0)
            {
                minutes = m;
                i++;
            }
            else if (args[i] == "--breakdown")
            {
                GameRenderBenchmark.Breakdown = true;
            }
            else if (args[i] is "physics" or "startup" or "headless" or "colliders" or "render" or "pickup" or "stations" or "shavings" or "soak" or "furniture")
            {
                parts.Add(args[i]);
            }
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'; use physics, startup, headless, colliders, render, pickup, stations, shavings, soak, furniture, --frames N, --minutes M and --breakdown");
                return 1;
            }
        }

        if (parts.Count == 0)
        {
            parts.AddRange(["headless", "colliders", "render", "pickup", "stations", "shavings", "furniture"]);
        }

        var exit = 0;
        foreach (var part in parts)
        {
            Console.WriteLine($"== {part}");
            switch (part)
            {
                case "startup":
                    if (!DisplayCheck.HasDisplay)
                    {
                        Console.WriteLine("  skipped: it draws in a window, and neither DISPLAY nor WAYLAND_DISPLAY is set (use xvfb-run).");
                        break;
                    }

                    exit = Math.Max(exit, StartupBenchmark.Run(Console.Out, frames > 0 ? frames : 2000, mainUtc));
                    break;
                case "physics":
                    PhysicsSceneBenchmark.Run(Console.Out);
                    break;
                case "headless":
                    HeadlessGameBenchmark.Run(Console.Out, frames > 0 ? frames : 3000);
                    break;
                case "pickup":
                    PickupCargoBenchmark.Run(Console.Out, frames > 0 ? frames : 1200);
                    break;
                case "stations":
                    StationCycleBenchmark.Run(Console.Out, frames > 0 ? frames : 3600);
                    break;
                case "shavings":
                    ShavingsBenchmark.Run(Console.Out, frames > 0 ? frames : 600);
                    break;
                case "furniture":
                    FurnitureAssemblyBenchmark.Run(Console.Out, frames > 0 ? frames : 600);
                    FurniturePlacementBenchmark.Run(Console.Out, frames > 0 ? frames : 600);
                    FurniturePolishingBenchmark.Run(Console.Out, frames > 0 ? frames : 600);
                    break;
                case "soak":
                    exit = Math.Max(exit, SoakBenchmark.Run(Console.Out, minutes));
                    break;
                case "colliders":
                    ColliderRebuildBenchmark.Run(Console.Out);
                    break;
                case "render":
                    if (!DisplayCheck.HasDisplay)
                    {
                        Console.WriteLine("  skipped: it draws in a window, and neither DISPLAY nor WAYLAND_DISPLAY is set (use xvfb-run).");
                        break;
                    }

                    exit = Math.Max(exit, GameRenderBenchmark.Run(Console.Out, frames > 0 ? frames : 300));
                    break;
            }
        }

        return exit;
    }
}
