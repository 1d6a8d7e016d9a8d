using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Saving;

/// <summary>
/// A headless host with its own data folder, a save system created as the boot scene would, and a stand-in game
/// scene start (a game controller whose first frame raises the scene-start event).
/// </summary>
public abstract class SaveSystemFixture : IDisposable
{
    protected HeadlessHost Host { get; private set; } = new HeadlessHost().CaptureLog();

    private readonly TempDataFolder _folder = new();

    /// <summary>Every save announced, with its show flag.</summary>
    protected List<bool> Saves { get; } = new();

    protected string SavePath => Path.Combine(_folder.Path, SaveFileStore.FolderName, SaveSystem.FileName + ".json");

    protected string DataFolder => _folder.Path;

    public virtual void Dispose()
    {
        Initializer.DeveloperBuildType = null;
        Host.Dispose();
        _folder.Dispose();
    }

    /// <summary>Tears the host down and starts a new one on the same data folder.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost().CaptureLog();
        _folder.Use();
        Saves.Clear();
    }

    protected SaveSystem CreateSaveSystem()
    {
        SaveSystem.OnSave += Saves.Add;
        return new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
    }

    /// <summary>Starts a game scene stand-in and steps until its start was raised.</summary>
    protected GameController StartGameScene(IPlayerLocation? player = null)
    {
        GameController.PrepareToReload();
        var controller = new GameObject(nameof(GameController)).AddComponent<GameController>();
        controller.Player = player;
        var started = false;
        void OnStart(SceneNames _) => started = true;
        GameController.OnLoadScene += OnStart;
        Host.RunUntil(() => started, maxFrames: 5);
        GameController.OnLoadScene -= OnStart;
        Assert.True(started);
        return controller;
    }

    /// <summary>Writes a document as a previous run would have left it.</summary>
    protected static void Store(SaveData document) => SaveFileStore.Save(SaveSystem.FileName, document);

    protected static SaveData Stored() => SaveFileStore.Load(SaveSystem.FileName, new SaveData());

    protected IEnumerable<LogEntry> Errors => Host.Log.Where(l => l.Type is LogType.Error or LogType.Exception);
}
