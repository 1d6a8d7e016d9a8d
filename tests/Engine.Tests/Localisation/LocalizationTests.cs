/*
 * Checks loading of CSV and JSON text tables, lookup with fallback, language change events and the
 * reset between hosts. Localization is static, so each test starts with a new HeadlessHost, whose
 * construction clears tables, language and listeners. Most lookup tests load the same Csv text and
 * then switch CurrentLanguage to see which cell Get returns.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Localisation;

public class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Packs the awkward cases into one table: a byte order mark before the header, mixed line
    /// endings, doubled quotes, a comma and a line break inside quotes, spaces around a key, rows
    /// with too few cells, and a row without a key.
    /// </summary>
    private const string Csv =
        "\uFEFFKey,English,Russian,German\r\n" +
        "Pause_SaveDone,Saved,Сохранено,Gespeichert\r\n" +
        "Menu_Quote,\"Say \"\"hi\"\", then go\",\"Скажи, \"\"привет\"\"\",\r\n" +
        "Menu_Multiline,\"Line one\nLine two\",Строка,Zeile\n" +
        "  Spaced_Key  ,Trimmed key,,\n" +
        "Only_English,Just English\n" +
        ",orphan text without a key,,\n";

    [Fact]
    public void Csv_table_gives_the_current_languages_text()
    {
        Localization.LoadCsv(Csv);

        Assert.Equal(["English", "Russian", "German"], Localization.Languages);
        Assert.Equal("Saved", Localization.Get("Pause_SaveDone"));
        Assert.Equal("Say \"hi\", then go", Localization.Get("Menu_Quote"));
        Assert.Equal("Line one\nLine two", Localization.Get("Menu_Multiline"));
        Assert.Equal("Trimmed key", Localization.Get("Spaced_Key"));

        Localization.CurrentLanguage = "Russian";
        Assert.Equal("Сохранено", Localization.Get("Pause_SaveDone"));
        Assert.Equal("Скажи, \"привет\"", Localization.Get("Menu_Quote"));
    }

    [Fact]
    public void Missing_keys_come_back_unchanged_blanks_stay_blank_and_short_rows_fall_back()
    {
        Localization.LoadCsv(Csv);
        Localization.CurrentLanguage = "German";

        Assert.Equal("No_Such_Key", Localization.Get("No_Such_Key"));
        Assert.Equal(string.Empty, Localization.Get(null));
        Assert.Equal(string.Empty, Localization.Get("Menu_Quote")); // an empty cell is an empty text
        Assert.Equal("Just English", Localization.Get("Only_English")); // no cell: the fallback language
        Assert.False(Localization.HasKey(""));

        // No table has this language, so lookups fall back to English and a warning names it.
        Localization.CurrentLanguage = "Klingon";
        Assert.Equal("Saved", Localization.Get("Pause_SaveDone"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("Klingon"));
    }

    [Fact]
    public void Json_tables_merge_with_csv_tables()
    {
        Localization.LoadCsv(Csv);
        // A later table replaces the cells it names and leaves the rest: the English text changes,
        // while Japanese joins the end of the language list.
        Localization.LoadJson("""{"Pause_SaveDone":{"Japanese":"保存しました","English":"Game saved"},"Pointer_Meter":{"English":"m"}}""");

        Assert.Equal("Game saved", Localization.Get("Pause_SaveDone"));
        Assert.Equal("m", Localization.Get("Pointer_Meter"));
        Localization.CurrentLanguage = "Japanese";
        Assert.Equal("保存しました", Localization.Get("Pause_SaveDone"));
        Assert.Equal(["English", "Russian", "German", "Japanese"], Localization.Languages);
    }

    /// <summary>
    /// In order: a quote left open, text after a closing quote, an empty table, and a header
    /// without any language.
    /// </summary>
    [Theory]
    [InlineData("Key,English\nA,\"never closed")]
    [InlineData("Key,English\nA,\"closed\"trailing")]
    [InlineData("")]
    [InlineData("Key")]
    public void Malformed_csv_is_refused(string csv)
    {
        Assert.Throws<FormatException>(() => Localization.LoadCsv(csv));
    }

    /// <summary>
    /// In order: a root that is not an object, a key without a language object, a text that is not
    /// a string, and input that breaks off.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("""{"A":"not an object"}""")]
    [InlineData("""{"A":{"English":5}}""")]
    [InlineData("""{"A":""")]
    public void Malformed_json_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => Localization.LoadJson(json));
    }

    [Fact]
    public void Language_changes_are_announced_once_and_a_failing_listener_does_not_stop_the_others()
    {
        var seen = new List<string>();
        // The failing listener is added first, so the second one is reached only if the exception
        // is caught per listener.
        Localization.LanguageChanged += _ => throw new InvalidOperationException("listener fault");
        Localization.LanguageChanged += seen.Add;

        Localization.CurrentLanguage = "Polish";
        // Setting the same language again must raise no event, so three assignments give two
        // announcements and two logged exceptions.
        Localization.CurrentLanguage = "Polish";
        Localization.CurrentLanguage = "Italian";

        Assert.Equal(["Polish", "Italian"], seen);
        Assert.Equal(2, _host.Log.Count(e => e.Type == LogType.Exception));
    }

    [Fact]
    public void A_reset_forgets_tables_language_and_listeners()
    {
        Localization.LoadCsv(Csv);
        Localization.CurrentLanguage = "Russian";
        // Added after the switch to Russian, so that change does not trigger it.
        Localization.LanguageChanged += _ => Assert.Fail("listener survived the reset");

        using var next = new HeadlessHost();

        Assert.Equal("English", Localization.CurrentLanguage);
        // Getting the key itself back shows that the table is gone.
        Assert.Equal("Pause_SaveDone", Localization.Get("Pause_SaveDone"));
        Localization.CurrentLanguage = "German";
    }
}
