/*
 * Pins how a locale name becomes an English language name, and which environment variable supplies
 * that name. The theory passes locale strings straight to LanguageNames.FromLocale, while the fact
 * sets process variables and reads the outcome through Localization.SystemLanguageName. Those
 * variables belong to the whole process, so the fact saves them first and restores them in a
 * finally block.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Localisation;

public class SystemLanguageTests
{
    /// <summary>
    /// Underscore and hyphen both separate the parts, and a codeset or @ modifier does not change
    /// the result. For Chinese a script tag outranks the region: zh_HK is Traditional, yet
    /// zh-Hans-HK is Simplified. Null, empty and unrecognised names give Unknown rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("be_BY.UTF-8", "Belarusian")]
    [InlineData("uk_UA", "Ukrainian")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("id_ID", "Indonesian")]
    [InlineData("in_ID", "Indonesian")]
    [InlineData("tr_TR.ISO-8859-9", "Turkish")]
    [InlineData("fr_FR@euro", "French")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("zh_CN.UTF-8", "Chinese Simplified")]
    [InlineData("zh_SG", "Chinese Simplified")]
    [InlineData("zh-Hans", "Chinese Simplified")]
    [InlineData("zh-Hans-HK", "Chinese Simplified")]
    [InlineData("zh_TW.Big5", "Chinese Traditional")]
    [InlineData("zh_HK", "Chinese Traditional")]
    [InlineData("zh-Hant-CN", "Chinese Traditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("sv_SE", "Swedish")]
    [InlineData("C", "Unknown")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Locale_names_map_to_english_language_names(string? locale, string expected)
    {
        Assert.Equal(expected, LanguageNames.FromLocale(locale));
    }

    [Fact]
    public void The_environment_is_read_in_posix_order()
    {
        // A variable that is not set is stored as null, and writing null back removes it again.
        var saved = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", "uk_UA.UTF-8");
            Assert.Equal("Ukrainian", Localization.SystemLanguageName());

            // LANG still says uk_UA, so a Chinese result proves that LC_MESSAGES outranks it.
            Environment.SetEnvironmentVariable("LC_MESSAGES", "zh_TW.UTF-8");
            Assert.Equal("Chinese Traditional", Localization.SystemLanguageName());

            // Both lower-ranked variables are still set, so Korean can come from LC_ALL alone.
            Environment.SetEnvironmentVariable("LC_ALL", "ko_KR.UTF-8");
            Assert.Equal("Korean", Localization.SystemLanguageName());

            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", null);
            Assert.Equal("Unknown", Localization.SystemLanguageName());
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }
}
