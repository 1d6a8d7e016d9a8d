using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Managers;

namespace Calderwynfield.Tools;

/// <summary>
/// Starts the desktop game with one developer feature on top of the game's own, for the scripted runs under a
/// virtual display. Arguments: --data-dir DIR [--frames N] [--tutorial on|off].
/// </summary>
public static class TourHost
{
    public static int Run(string name, string[] args, IGameFeature helper)
    {
        EngineCulture.UseInvariant();
        string? dataDir = null;
        var frames = 0;
        // The one flag without a value: the developer outlines, as the desktop program's --gizmos draws them.
        var gizmos = args.Contains("--gizmos");
        args = [.. args.Where(a => a != "--gizmos")];
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--data-dir":
                    dataDir = args[i + 1];
                    break;
                case "--frames":
                    frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--tutorial":
                    Tutorial.TutorialFeature.DeveloperDisabled = args[i + 1] == "off";
                    break;
            }
        }

        if (dataDir is null || !DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"Usage: {name} --data-dir DIR [--frames N] [--tutorial on|off] [--gizmos] (needs a display)");
            return 2;
        }

        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = Path.GetFullPath(dataDir);
        Debug.OpenLogFile(Path.Combine(dataDir, "log.txt"));
        try
        {
            var host = new RaylibHost(new HostOptions { Width = 1280, Height = 720, Title = "Calderwynfield", Frames = frames });
            return host.Run(() =>
            {
                Initializer.DeveloperBuildType = BuildTypes.Release;
                ArtTools.DeveloperToolsFeature.Gizmos = gizmos;
                GameScenes.Register([.. GameFeatures.All, helper]);
                SceneManager.LoadScene(GameScenes.BootSceneIndex);
            });
        }
        finally
        {
            Debug.CloseLogFile();
        }
    }
}
