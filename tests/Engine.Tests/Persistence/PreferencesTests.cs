/*
 * Tests the static Preferences against a real file in a temporary data folder. Setters change
 * values in memory, Save or quitting writes them out, and NewHost swaps the host so that later
 * reads have to come from the file. Tests that need a damaged file write it directly and then call
 * NewHost before reading. The host captures the log, so warnings are checked along with values.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class PreferencesTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Not readonly, because NewHost replaces it; assertions on its Log therefore concern the
    /// current host.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Stands for restarting the program. The old host is disposed before the next is made, so two
    /// never overlap, and disposing it without quitting does not save pending changes.
    /// </summary>
    private void NewHost()
    {
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
    }

    [Fact]
    public void Reads_return_the_default_for_missing_keys_and_for_another_kind_of_value()
    {
        Preferences.SetString("Language", "Russian");
        Preferences.SetInt("LastVersion", 12);
        Preferences.SetFloat("AdaptiveResolutionFixedDpiFactor", 0.75f);

        Assert.Equal("Russian", Preferences.GetString("Language", "English"));
        Assert.Equal(12, Preferences.GetInt("LastVersion", -1));
        Assert.Equal(0.75f, Preferences.GetFloat("AdaptiveResolutionFixedDpiFactor", 1f));
        Assert.Equal("none", Preferences.GetString("Missing", "none"));
        // Kinds are not converted: a string or a float read as an int, and an int read as a float,
        // all give the caller's default. The stored 12 comes back as 2 here, not as 12.
        Assert.Equal(-1, Preferences.GetInt("Language", -1));
        Assert.Equal(-1, Preferences.GetInt("AdaptiveResolutionFixedDpiFactor", -1));
        Assert.Equal(2f, Preferences.GetFloat("LastVersion", 2f));
        Assert.Equal("x", Preferences.GetString("LastVersion", "x"));

        Preferences.SetInt("Language", 3); // a key holds one value; the new kind replaces the old
        Assert.Equal("English", Preferences.GetString("Language", "English"));
        Assert.Equal(3, Preferences.GetInt("Language"));
    }

    [Fact]
    public void Has_key_delete_key_and_delete_all()
    {
        Preferences.SetString("Language", "German");
        Preferences.SetInt("AcceptAds", 1);

        Assert.True(Preferences.HasKey("Language"));
        Preferences.DeleteKey("Language");
        // Deleting an absent key must pass quietly.
        Preferences.DeleteKey("never there");
        Assert.False(Preferences.HasKey("Language"));
        Assert.True(Preferences.HasKey("AcceptAds"));

        Preferences.DeleteAll();
        Preferences.Save();
        // Reading through a new host shows that the emptied state reached the file and not only
        // memory.
        NewHost();
        Assert.False(Preferences.HasKey("AcceptAds"));
    }

    [Fact]
    public void Saved_preferences_survive_a_new_host_and_unsaved_changes_do_not()
    {
        Preferences.SetString("Language", "Korean");
        // JSON has no number for NaN, so this value needs a form of its own in the file. It is
        // checked with IsNaN because NaN does not equal itself.
        Preferences.SetFloat("NotANumber", float.NaN);
        Preferences.SetFloat("Tiny", 1e-30f);
        Preferences.Save();
        // Set after Save, so it must be gone once the host is replaced.
        Preferences.SetInt("Unsaved", 1);

        NewHost();

        Assert.Equal("Korean", Preferences.GetString("Language"));
        Assert.True(float.IsNaN(Preferences.GetFloat("NotANumber")));
        Assert.Equal(1e-30f, Preferences.GetFloat("Tiny"));
        Assert.False(Preferences.HasKey("Unsaved"));
    }

    [Fact]
    public void Quitting_flushes_the_file()
    {
        Preferences.SetInt("AdaptiveResolutionConfigVersion", 4);
        // There is no call to Save here: the quit, carried through by the Step below, has to write
        // the value.
        Application.Quit();
        _host.Step();
        Assert.True(_host.HasQuit);

        NewHost();

        Assert.Equal(4, Preferences.GetInt("AdaptiveResolutionConfigVersion"));
        // A leftover .tmp file would mean the write was not finished or not tidied up.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_damaged_file_is_reported_and_read_as_empty()
    {
        // The text stops inside a string, so no entry can be read from it.
        File.WriteAllText(Preferences.FilePath, "{\"Language\": {\"type\": \"string\", \"val");
        NewHost();

        Assert.Equal("English", Preferences.GetString("Language", "English"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.StartsWith("[Preferences]"));

        Preferences.SetString("Language", "Polish");
        // Damage must not block later writes: this save replaces the broken file with a whole one.
        Preferences.Save();
        NewHost();
        Assert.Equal("Polish", Preferences.GetString("Language"));
    }

    /// <summary>Ways the preferences file cannot be written; each is set up in a fresh data folder.</summary>
    public static TheoryData<string> UnwritableFolders() => new()
    {
        "a folder in place of the file",
        "a data folder that is a file",
        "a data folder under a file",
        "a read-only data folder",
        "a full disk",
    };

    /// <summary>
    /// The names must match those in UnwritableFolders; one without a case of its own falls to the
    /// default and is treated as the full disk. The /proc and /dev/full paths exist only on Linux.
    /// </summary>
    private void MakeUnwritable(string how)
    {
        switch (how)
        {
            case "a folder in place of the file":
                // A file cannot be put in place of a folder of the same name.
                Directory.CreateDirectory(Preferences.FilePath);
                break;
            case "a data folder that is a file":
                File.WriteAllText(Path.Combine(_folder.Path, "data"), "");
                // The data folder's own path is an ordinary file, so nothing can be created
                // beneath it.
                Application.persistentDataPath = Path.Combine(_folder.Path, "data");
                break;
            case "a data folder under a file":
                File.WriteAllText(Path.Combine(_folder.Path, "file"), "");
                Application.persistentDataPath = Path.Combine(_folder.Path, "file", "data");
                break;
            case "a read-only data folder":
                // The kernel's process file system refuses new files even to root, which folder
                // permissions would not.
                Application.persistentDataPath = "/proc/self";
                break;
            default:
                // Every write of the temporary file beside the preferences ends with "no space left on device";
                // the link is made again before each try, as a disk that stays full.
                File.CreateSymbolicLink(Preferences.FilePath + ".tmp", "/dev/full");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_write_the_folder_refuses_never_throws_is_told_once_and_keeps_the_values_in_memory(string how)
    {
        MakeUnwritable(how);
        Preferences.SetString("Language", "Korean");

        for (var i = 0; i < 3; i++)
        {
            // A failed save may have removed the link. It is made again only when missing, since
            // creating a link over an existing path throws.
            if (how == "a full disk" && !File.Exists(Preferences.FilePath + ".tmp"))
            {
                MakeUnwritable(how);
            }

            Assert.False(Preferences.Save(), how);
            // Changes a value after each failure, so the next save has something new to write.
            Preferences.SetInt("Attempt", i);
        }

        // Quitting writes too, and it must neither throw nor add a second warning.
        Application.Quit();
        _host.Step();

        Assert.Equal("Korean", Preferences.GetString("Language"));
        // Several failures with the same cause must leave one log entry in total.
        var warning = Assert.Single(_host.Log);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.StartsWith("[Preferences] Could not write", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_that_succeeds_again_makes_the_same_trouble_news_once_more()
    {
        Directory.CreateDirectory(Preferences.FilePath);
        Preferences.SetInt("A", 1);
        Assert.False(Preferences.Save());
        Directory.Delete(Preferences.FilePath);
        // The success in between is what matters: it makes the next failure count as new, so a
        // second warning is due.
        Assert.True(Preferences.Save());
        // The saved file has to go before a folder can take its name.
        File.Delete(Preferences.FilePath);
        Directory.CreateDirectory(Preferences.FilePath);
        Preferences.SetInt("A", 2);
        Assert.False(Preferences.Save());

        Assert.Equal(2, _host.Log.Count(l => l.Message.StartsWith("[Preferences] Could not write", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_malformed_entry_is_skipped_with_a_warning_and_the_others_are_kept()
    {
        File.WriteAllText(Preferences.FilePath, """
            {
              "Language": {"type": "string", "value": "Polish"},
              "TypeIsNumber": {"type": 5, "value": 1},
              "TypeIsNull": {"type": null, "value": 1},
              "IntAsText": {"type": "int", "value": "twelve"},
              "IntTooLarge": {"type": "int", "value": 3000000000},
              "FloatAsBool": {"type": "float", "value": true},
              "UnknownType": {"type": "bool", "value": true},
              "NotAnObject": 3,
              "NoValue": {"type": "int"},
              "AdaptiveResolutionConfigVersion": {"type": "int", "value": 2},
              "AdaptiveResolutionFixedDpiFactor": {"type": "float", "value": 0.7}
            }
            """);
        // The file was written behind the back of the current host, so a new one is needed to read
        // it.
        NewHost();

        Assert.Equal("Polish", Preferences.GetString("Language"));
        Assert.Equal(2, Preferences.GetInt("AdaptiveResolutionConfigVersion"));
        Assert.Equal(0.7f, Preferences.GetFloat("AdaptiveResolutionFixedDpiFactor"));
        // Each of these entries is wrong in its own way. IntTooLarge, for example, holds
        // 3,000,000,000, above the int limit of 2,147,483,647, and must be skipped rather than
        // wrapped or clamped.
        string[] skipped = ["TypeIsNumber", "TypeIsNull", "IntAsText", "IntTooLarge", "FloatAsBool", "UnknownType", "NotAnObject", "NoValue"];
        foreach (var key in skipped)
        {
            Assert.False(Preferences.HasKey(key), key);
            Assert.Single(_host.Log, l => l.Type == LogType.Warning && l.Message.StartsWith($"[Preferences] Skipped the preference '{key}':", StringComparison.Ordinal));
        }

        // With one warning found for each key above, an equal total shows that the three good
        // entries logged nothing.
        Assert.Equal(skipped.Length, _host.Log.Count);
    }
}
