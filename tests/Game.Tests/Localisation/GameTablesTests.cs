/*
 * Checks the shipped translation tables, first for completeness in each language and then through
 * the loading screen. The first test loads the files directly and looks up the tips and profit
 * texts. The second copies them into a temporary game folder, sets the locale of the device and
 * lets the normal start choose the language. Its expected texts come from TableText, which reads
 * the files without going through Localization. Environment variables belong to the whole process,
 * so their old values are kept and put back in Dispose.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Foundation;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Localisation;

public sealed class GameTablesTests : IDisposable
{
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];
    private readonly string?[] _previousLocale = LocaleVariables.Select(Environment.GetEnvironmentVariable).ToArray();
    /// <summary>
    /// Taken while the test object is built, before a test sets up its temporary folders, so it
    /// keeps pointing at the shipped tables.
    /// </summary>
    private readonly string _shippedTables = Initializer.LocalizationFolder;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose()
    {
        for (var i = 0; i < LocaleVariables.Length; i++)
        {
            // A variable that was not set before has null here, and setting null removes it again.
            Environment.SetEnvironmentVariable(LocaleVariables[i], _previousLocale[i]);
        }

        _host.Dispose();
    }

    public static TheoryData<string> AllLanguages => new(Enum.GetNames<Languages>());

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Shipped_tables_hold_every_loading_tip_and_profit_text(string language)
    {
        foreach (var file in Directory.EnumerateFiles(_shippedTables))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = language;
        // Names no existing language, so a gap cannot be hidden by the text of a fallback.
        Localization.FallbackLanguage = "no fallback";
        // Tips are numbered from 1 up to and including TipCount.
        for (var i = 1; i <= InitUI.TipCount; i++)
        {
            var key = InitUI.TipKey(i);
            var text = Localization.Get(key);
            Assert.False(string.IsNullOrWhiteSpace(text) || text == key, $"{language}: {key} is missing");
        }

        foreach (var profit in Enum.GetNames<ProfitTypes>())
        {
            Assert.NotEqual("Profit_" + profit, Localization.Get("Profit_" + profit));
        }

        Assert.DoesNotContain(_host.Log, l => l.Message.Contains("No table has", StringComparison.Ordinal));
    }

    /// <summary>
    /// Arabic stands for a device language the game has no table for: it ends up with English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh_TW.UTF-8", "Chinese")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("ar_EG.UTF-8", "English")]
    public void The_loading_screen_shows_the_tips_of_the_language_chosen_from_the_device(string locale, string language)
    {
        using var folders = new TempFolders();
        CopyShippedTables(Path.Combine(folders.GameData, "Localization"));
        // LC_ALL and LC_MESSAGES take precedence over LANG, so they are cleared; otherwise a value
        // from the machine running the test would decide the language.
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", locale);

        Bootstrap.CreateInitializer();
        var screen = InitUI.Create();
        screen.SetTips();

        Assert.Equal(language, Localization.CurrentLanguage);
        // TipNumbers tells which tip the screen picked, so the test need not know the choice
        // beforehand.
        var tip = TableText(InitUI.TipKey(screen.TipNumbers.First), language);
        Assert.Equal(tip, screen.Tip1);
        // Makes sure that the tip is a real translation and not English text in another column.
        // For English itself the two would be equal.
        if (language != TranslationTables.English)
        {
            Assert.NotEqual(TableText(InitUI.TipKey(screen.TipNumbers.First), TranslationTables.English), tip);
        }

        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Warning or LogType.Error);
    }

    private void CopyShippedTables(string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(_shippedTables))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    /// <summary>The text of a key in a language, read straight from the shipped files.</summary>
    private string TableText(string key, string language)
    {
        var none = new List<string>();
        foreach (var file in TranslationTables.Files(_shippedTables))
        {
            foreach (var (k, texts) in TranslationTables.Read(Path.GetFileName(file), File.ReadAllText(file), none))
            {
                if (k == key)
                {
                    return texts[language];
                }
            }
        }

        // Throwing makes an unknown key fail the test at once instead of giving a text to compare
        // with.
        throw new KeyNotFoundException(key);
    }
}
