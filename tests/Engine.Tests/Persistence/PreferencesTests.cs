using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class PreferencesTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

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
        Preferences.DeleteKey("never there");
        Assert.False(Preferences.HasKey("Language"));
        Assert.True(Preferences.HasKey("AcceptAds"));

        Preferences.DeleteAll();
        Preferences.Save();
        NewHost();
        Assert.False(Preferences.HasKey("AcceptAds"));
    }

    [Fact]
    public void Saved_preferences_survive_a_new_host_and_unsaved_changes_do_not()
    {
        Preferences.SetString("Language", "Korean");
        Preferences.SetFloat("NotANumber", float.NaN);
        Preferences.SetFloat("Tiny", 1e-30f);
        Preferences.Save();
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
        Application.Quit();
        _host.Step();
        Assert.True(_host.HasQuit);

        NewHost();

        Assert.Equal(4, Preferences.GetInt("AdaptiveResolutionConfigVersion"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_damaged_file_is_reported_and_read_as_empty()
    {
        File.WriteAllText(Preferences.FilePath, "{\"Language\": {\"type\": \"string\", \"val");
        NewHost();

        Assert.Equal("English", Preferences.GetString("Language", "English"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.StartsWith("[Preferences]"));

        Preferences.SetString("Language", "Polish");
        Preferences.Save();
        NewHost();
        Assert.Equal("Polish", Preferences.GetString("Language"));
    }
}
