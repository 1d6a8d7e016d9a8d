/*
 * Swaps the two process-wide Application paths for folders under a uniquely named root and puts
 * the old values back on Dispose. Because the paths are static, overlapping instances must be
 * disposed in reverse order of creation.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>Points the user data folder and the game data folder at fresh temporary directories, removed afterwards.</summary>
internal sealed class TempFolders : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the paths from before
    /// the swap.
    /// </summary>
    private readonly string _previousPersistent = Application.persistentDataPath;
    private readonly string _previousData = Application.dataPath;

    public TempFolders()
    {
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cwf-game-tests", Guid.NewGuid().ToString("N"));
        UserData = System.IO.Path.Combine(root, "user");
        GameData = System.IO.Path.Combine(root, "Data");
        Directory.CreateDirectory(UserData);
        Directory.CreateDirectory(GameData);
        Root = root;
        Application.persistentDataPath = UserData;
        Application.dataPath = GameData;
    }

    public string Root { get; }

    public string UserData { get; }

    public string GameData { get; }

    public void Dispose()
    {
        Application.persistentDataPath = _previousPersistent;
        Application.dataPath = _previousData;
        try
        {
            // The paths are already restored here, and an IOException, such as from a file still
            // open, leaves the folder behind without failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
