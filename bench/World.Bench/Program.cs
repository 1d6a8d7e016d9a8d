using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;

namespace Calderwynfield.Bench;

/// <summary>
/// Frame time of the game map in the desktop renderer: an empty frame (sky only), the view from the spawn and the
/// view from a high point over the valley, measured in one window one after the other.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/World.Bench [-- --frames N] [--shots DIR]
/// [--view x,y,z,pitch,yaw ...] (more views to measure and photograph; y is the height above the ground).
/// With --environment it measures the game scene's sky and each image effect in turn, from the spawn at noon.
/// With --rays [N] it measures the look rays' cost per frame in the game scene instead (headless, no window), and with
/// --carryables [N] the save and load of N carryable items (500 by default; headless); with --river [S] the river's frame
/// cost and allocations over S seconds per case (10 by default; headless), with --bridge [S] the frame cost and allocations
/// of 40 logs flying onto the bridge at once over S seconds per case (10 by default; headless). With --hud [N] it boots the
/// game and measures N frames each with the HUD and the controls shown, hidden and shown again. With
/// --timber-truck [N] the timber truck's receiver zone with 20 resting candidates over N frames (headless). With --tree-save [N]
/// the tree save's capture of the whole forest at a prepare-save and its restore at a load, median of N rounds (headless).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 120;
        string? shots = null;
        var extra = new List<float[]>();
        var environment = false;
        if (args.Length > 0 && args[0] == "--rays")
        {
            var casts = args.Length > 1 && int.TryParse(args[1], out var c) && c > 0 ? c : 2000;
            LookRaysBenchmark.Run(casts, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--timber-truck")
        {
            var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 2000;
            TimberTruckZoneBenchmark.Run(count, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--river")
        {
            var seconds = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
            RiverBenchmark.Run(seconds, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--bridge")
        {
            var seconds = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
            BridgeDeliveryBenchmark.Run(seconds, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--carryables")
        {
            var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 500;
            CarryablesBenchmark.Run(count, 5, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--tree-save")
        {
            var rounds = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 20;
            TreeSaveBenchmark.Run(rounds, Console.Out);
            return 0;
        }

        if (args.Length > 0 && args[0] == "--hud")
        {
            if (!DisplayCheck.HasDisplay)
            {
                Console.WriteLine("HUD benchmark skipped: it draws in a window, and neither DISPLAY nor WAYLAND_DISPLAY is set.");
                return 0;
            }

            var hud = new HudBenchmark(args.Length > 1 && int.TryParse(args[1], out var f) && f > 10 ? f : 300);
            var hudHost = new RaylibHost(new HostOptions { Width = 1280, Height = 720, Title = "HUD benchmark", Frames = hud.TotalFrames });
            var code = hudHost.Run(() => hud.Boot(hudHost));
            hud.Report(Console.Out);
            return code;
        }

        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--environment":
                    environment = true;
                    break;
                case "--shots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                case "--view" when i + 1 < args.Length && ParseView(args[i + 1]) is { } view:
                    extra.Add(view);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; use --frames N (N >= 1), --shots DIR, --view x,y,z,pitch,yaw");
                    return 1;
            }
        }

        if (!DisplayCheck.HasDisplay)
        {
            Console.WriteLine("World benchmark skipped: it draws in a window, and neither DISPLAY nor WAYLAND_DISPLAY is set.");
            Console.WriteLine("Run it under a virtual display, for example:");
            Console.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/World.Bench");
            return 0;
        }

        var bench = new WorldFrameBenchmark(frames, shots, extra, environment);
        var host = new RaylibHost(new HostOptions { Width = 1280, Height = 720, Title = "World benchmark", Frames = bench.TotalFrames });
        var exit = host.Run(() => bench.Boot(host));
        bench.Report(Console.Out);
        return exit;
    }

    /// <summary>"x,y,z,pitch,yaw" (metres, degrees; y above the ground) or null.</summary>
    private static float[]? ParseView(string text)
    {
        var parts = text.Split(',');
        var values = new float[5];
        if (parts.Length != 5)
        {
            return null;
        }

        for (var i = 0; i < 5; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }
}
