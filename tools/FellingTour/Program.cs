using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Managers;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>
/// The desktop game with a developer helper on top that chops trees on keys (until the axe swings), for the scripted run
/// under a virtual display (tools/felling-desktop-run.sh). Usage: FellingTour --data-dir DIR [--frames N].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineCulture.UseInvariant();
        string? dataDir = null;
        var frames = 0;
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
            }
        }

        if (dataDir is null || !DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine("Usage: FellingTour --data-dir DIR [--frames N] (needs a display)");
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
                GameScenes.Register([.. GameFeatures.All, new FellingTourFeature()]);
                SceneManager.LoadScene(GameScenes.BootSceneIndex);
            });
        }
        finally
        {
            Debug.CloseLogFile();
        }
    }
}
