using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;

namespace Calderwynfield.Desktop;

/// <summary>The desktop executable: reads the command line, prepares the data folder and log, runs the boot scene.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineCulture.UseInvariant();
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        try
        {
            // The data folder and its log are opened inside the error handling: a folder that cannot be made or
            // written (read-only, a full disk) leaves the game running, logging to the console, without saves.
            OpenDataFolder(options);
            // The configuration files' and the save's reading code compiles on worker threads while the window opens.
            _ = GameEntry.RehearseReading();
            var host = new RaylibHost(new HostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = Application.productName,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                StatsInterval = options.Stats ? 5.0 : 0.0,
            });
            return host.Run(() => Boot(options));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine($"The game stopped after an unexpected error: {e.Message}");
            return 1;
        }
        finally
        {
            WaitForSaves();
            Debug.CloseLogFile();
        }
    }

    /// <summary>Makes the data folder the application's and opens the log in it; problems are logged, never thrown.</summary>
    private static void OpenDataFolder(CommandLine options)
    {
        var dataDir = options.ResolveDataDir();
        Application.persistentDataPath = dataDir;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"The data folder '{dataDir}' cannot be created ({e.Message}); progress and preferences cannot be saved.");
        }

        Debug.OpenLogFile(Path.Combine(dataDir, "log.txt"));
    }

    private static void Boot(CommandLine options)
    {
        // Saves go to the disk from a background writer: a busy disk must not stall a frame.
        SaveFileStore.WriteInBackground = true;
        if (options.Seed is { } seed)
        {
            Rng.InitState(seed);
        }

        Initializer.DeveloperBuildType = options.BuildType;
        Carryables.DeveloperCarryableSpawner.RequestedItems.AddRange(options.SpawnCarryables);
        Tasks.TaskDeveloperCommands.RequestedCommands.AddRange(options.TaskCommands);
        Tasks.TaskDeveloperCommands.RequestedReports.AddRange(options.TaskReports);
        Systems.DayNightSystem.DeveloperHour = options.Hour;
        Tutorial.TutorialFeature.DeveloperDisabled = options.TutorialOff;
        ArtTools.DeveloperToolsFeature.AlphaShot = options.AlphaShot;
        ArtTools.DeveloperToolsFeature.DecalTester = options.DecalTester;
        ArtTools.DeveloperToolsFeature.Gizmos = options.Gizmos;
        if (options.UiTest)
        {
            // A developer screen: every kind of control on one canvas, to check drawing and the mouse by hand.
            SceneManager.RegisterScene(0, "UI Test", _ => Engine.Raylib.UI.UiTestScreen.Build());
            SceneManager.LoadScene(0);
            return;
        }

        GameEntry.RegisterScenes();
        if (SceneManager.sceneCountInBuildSettings == 0)
        {
            Debug.LogError("The game registered no scenes; nothing to run.");
            Application.Quit();
            return;
        }

        Debug.Log($"{Application.productName} {Application.version} starting; data in {Application.persistentDataPath}");
        SceneManager.LoadScene(0);
    }

    /// <summary>Lets the last queued saves reach the disk before the program ends.</summary>
    private static void WaitForSaves()
    {
        try
        {
            SaveFileStore.WaitForWrites();
        }
        catch (AggregateException e)
        {
            Debug.LogException(e);
        }
    }
}
