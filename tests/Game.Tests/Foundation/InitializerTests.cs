/*
 * Checks what game start-up leaves behind: the chosen language, the services, frame rate, logging,
 * tween settings and stored preference. xUnit builds a new instance for each test, so the
 * constructor lays down a small localisation table in temporary folders and Dispose puts back the
 * process-wide state. Tests reach start-up through Bootstrap.CreateInitializer, a scene load or
 * the Start helper, then assert on static state and the captured log. Start may be called twice in
 * one test: the host is replaced while the folders stay, which is how a stored language reaches
 * the next run.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class InitializerTests : IDisposable
{
    private readonly TempFolders _folders = new();
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];
    /// <summary>
    /// Read in a field initializer, before a test can change the variables. Entries line up by
    /// index with LocaleVariables, and null records a variable that was not set.
    /// </summary>
    private readonly string?[] _previousLocale = LocaleVariables.Select(Environment.GetEnvironmentVariable).ToArray();
    private HeadlessHost _host = new HeadlessHost().CaptureLog();

    public InitializerTests()
    {
        // The table has one key with a different word per language, so the text returned for
        // Greeting tells which column is in use: Hallo can only be German.
        Directory.CreateDirectory(Path.Combine(_folders.GameData, "Localization"));
        File.WriteAllText(Path.Combine(_folders.GameData, "Localization", "main.csv"),
            "Key,English,Russian,German\nGreeting,Hello,Privet,Hallo\n");
    }

    public void Dispose()
    {
        for (var i = 0; i < LocaleVariables.Length; i++)
        {
            // A null saved value removes the variable again, so a locale that was unset before the
            // test is unset after it.
            Environment.SetEnvironmentVariable(LocaleVariables[i], _previousLocale[i]);
        }

        // This setting is static and would otherwise carry the Test build into later tests.
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folders.Dispose();
    }

    /// <summary>The device's language, as the process environment gives it (LANG, with no LC_ override).</summary>
    private static void SetDeviceLocale(string locale)
    {
        // LC_ALL and LC_MESSAGES take precedence over LANG, so a value inherited from the machine
        // running the tests would hide the locale given here.
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", locale);
    }

    /// <summary>A new run of the game on the same folders: engine state reset, the device language set.</summary>
    private Initializer Start(string deviceLocale, Action<Initializer>? configure = null)
    {
        // The old host goes before the new one is built. The field then holds the current host,
        // which is the one Dispose ends and whose log the asserts read.
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        SetDeviceLocale(deviceLocale);

        var go = new GameObject("boot-child");
        // The object is inactive while the component is added, so configure can set fields before
        // start-up reads them. Activating it runs start-up, and callers assert as soon as this
        // method returns.
        go.SetActive(false);
        var initializer = go.AddComponent<Initializer>();
        configure?.Invoke(initializer);
        go.SetActive(true);
        return initializer;
    }

    /// <summary>
    /// Null means that no language was stored, which keeps a missing key apart from a stored text.
    /// </summary>
    private static string? StoredLanguage() =>
        Preferences.HasKey("Language") ? Preferences.GetString("Language") : null;

    [Fact]
    public void Start_up_localises_first_then_builds_services_sets_the_frame_rate_logging_and_tweens()
    {
        // The handler photographs the other start-up results at the moment the language changes.
        // If the event were not raised, this would stay null and the comparison below would fail.
        string? stateAtLanguageChange = null;
        // Logging and tweens begin at the opposite of the values expected later, so the asserts
        // prove that start-up set them.
        Debug.logEnabled = false;
        Tweener.Init(recycle: false, safeMode: false, logLevel: TweenLogLevel.Verbose);
        Localization.LanguageChanged += _ => stateAtLanguageChange =
            $"{GameServices.PriceService is null} {Application.targetFrameRate} {Debug.logEnabled} {Tweener.DefaultRecyclable}";

        SetDeviceLocale("de_DE.UTF-8");
        var initializer = Bootstrap.CreateInitializer();

        // Read in order: no price service yet, frame rate still -1, logging still off, recycling
        // still off. Localisation therefore came before the other four steps.
        Assert.Equal("True -1 False False", stateAtLanguageChange);
        Assert.Same(initializer, Initializer.Instance);
        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal("Hallo", Localization.Get("Greeting"));
        Assert.IsType<PriceService>(GameServices.PriceService);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Debug.logEnabled);
        Assert.True(Tweener.DefaultRecyclable);
        Assert.True(Tweener.SafeMode);
        Assert.Equal(TweenLogLevel.Default, Tweener.LogLevel);
        Assert.Contains(_host.Log, l => l.Message == "[Initializer] Started: language German, build Release.");
    }

    [Fact]
    public void Every_start_up_step_runs_when_the_preferences_file_cannot_be_written()
    {
        // A folder where the preferences file should be: storing the language choice fails.
        Directory.CreateDirectory(Path.Combine(_folders.UserData, Preferences.FileName));
        Tweener.Init(recycle: false, safeMode: false, logLevel: TweenLogLevel.Verbose);
        SetDeviceLocale("de_DE.UTF-8");

        Bootstrap.CreateInitializer();

        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.IsType<PriceService>(GameServices.PriceService);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Tweener.DefaultRecyclable);
        Assert.Equal(TweenLogLevel.Default, Tweener.LogLevel);
        // Assert.Single demands exactly one warning, so a second one from any other start-up step
        // would fail the test too.
        var warning = Assert.Single(_host.Log, l => l.Type == LogType.Warning);
        Assert.StartsWith("[Preferences] Could not write", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(_host.Log, l => l.Message.StartsWith("[Initializer] Started:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_boot_scene_built_with_the_factory_registers_the_start_up_object_when_it_loads()
    {
        // The builder passed here runs when the scene loads, not at registration, which is why
        // Instance is still null on the next line.
        SceneManager.RegisterScene(0, "Boot", _ => Bootstrap.CreateInitializer());
        Assert.Null(Initializer.Instance);

        SceneManager.LoadScene(0);
        _host.Step();

        Assert.NotNull(Initializer.Instance);
        Assert.Single(_host.Log, l => l.Message.StartsWith("[Initializer] Started:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_up_object_survives_scene_loads_as_a_root()
    {
        // The component starts below a parent and must detach itself, since a child would go away
        // with its parent on a scene load. The Game scene brings a second Initializer, which has
        // to yield to the first.
        var parent = new GameObject("boot");
        var go = new GameObject("Initializer");
        go.transform.SetParent(parent.transform, false);
        var initializer = go.AddComponent<Initializer>();
        SceneManager.RegisterScene(1, "Game", _ => new GameObject("Initializer").AddComponent<Initializer>());

        SceneManager.LoadScene(1);
        _host.Step();

        Assert.True(EngineObject.Alive(initializer));
        Assert.Null(initializer.transform.parent);
        Assert.Same(initializer, Initializer.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Initializer>());
    }

    /// <summary>
    /// Ukrainian maps to Russian. On the second start the stored Russian differs from the device's
    /// Ukrainian, so the choice is made afresh and gives Russian again.
    /// </summary>
    [Fact]
    public void A_Ukrainian_device_shows_Russian_and_chooses_it_again_on_the_next_start()
    {
        Start("uk_UA.UTF-8");
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Equal("Privet", Localization.Get("Greeting"));
        Assert.Equal("Russian", StoredLanguage());

        Start("uk_UA.UTF-8");
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Equal("Russian", StoredLanguage());
    }

    /// <summary>
    /// Here the stored name equals the device's name, so it is applied as it stands. Region does
    /// not matter: en_GB and en_US both give English.
    /// </summary>
    [Fact]
    public void An_English_device_stores_English_and_the_next_start_applies_it_unchanged()
    {
        Start("en_GB.UTF-8");
        Assert.Equal("English", StoredLanguage());

        Start("en_US.UTF-8");
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Equal("English", StoredLanguage());
    }

    [Fact]
    public void A_device_language_the_game_lacks_falls_back_to_English()
    {
        Start("sv_SE.UTF-8");

        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Equal("English", StoredLanguage());
    }

    /// <summary>
    /// The shown and stored languages part ways: German is displayed, while the preference gets
    /// Russian, the mapping of the Ukrainian device.
    /// </summary>
    [Fact]
    public void The_override_shows_its_language_and_leaves_the_preference_to_the_device()
    {
        Start("uk_UA.UTF-8", i =>
        {
            i._isOverrideLanguage = true;
            i._predefinedLanguage = Languages.German;
        });

        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal("Russian", StoredLanguage());
    }

    [Fact]
    public void Without_tables_the_start_up_warns_and_carries_on()
    {
        // Removes the table written by the constructor before start-up looks for it. French is
        // still selected, because the choice comes from the device and not from the tables
        // present.
        Directory.Delete(Path.Combine(_folders.GameData, "Localization"), recursive: true);

        Start("fr_FR.UTF-8");

        Assert.Equal("French", Localization.CurrentLanguage);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[Initializer] No localisation tables"));
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void The_Test_build_comes_only_from_the_developer_setting()
    {
        var release = Start("en_US.UTF-8");
        Assert.Equal(BuildTypes.Release, release.BuildType);

        // The same instance answers differently after the static changes, so BuildType is worked
        // out when read and not fixed at start-up.
        Initializer.DeveloperBuildType = BuildTypes.Test;
        Assert.Equal(BuildTypes.Test, release.BuildType);
    }

    [Fact]
    public void Delete_Save_removes_the_preferences_and_the_save_document()
    {
        var initializer = Start("en_US.UTF-8");
        // Start has already stored the Language preference; this adds the save document, so the
        // deletion has both things to remove.
        SaveFileStore.Save(SaveSystem.FileName, new SaveData());
        Assert.True(SaveFileStore.Exists(SaveSystem.FileName));

        initializer.DeleteSaveFile();

        Assert.False(SaveFileStore.Exists(SaveSystem.FileName));
        Assert.False(Preferences.HasKey("Language"));
        Assert.Single(_host.Log, l => l.Message == "[Initializer] Preferences and the save file were deleted.");
        // A second host on the same folders reads the preferences anew, so a key removed from
        // memory but left on disk would show up here.
        using var next = new HeadlessHost();
        Assert.False(Preferences.HasKey("Language"));
    }
}
