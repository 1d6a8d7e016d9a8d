/*
 * Formats numbers, money and times under a hand-made German culture and compares them with fixed
 * texts. The constructor installs the culture and a one-line translation table before each test,
 * and Dispose restores the culture settings that were in force. The cases in Formats run with that
 * culture still active, whereas the short number test first switches to the invariant culture as
 * the host does.
 */
using System.Globalization;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Functions;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Localisation;

/// <summary>
/// Numbers, money and times the game writes look the same in every language and region: a German device (decimal
/// comma, point for thousands) playing in German still gets "1.5K", "01:05" and five-digit player numbers.
/// </summary>
public sealed class InvariantFormatsTests : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
    private readonly CultureInfo _previousUi = CultureInfo.CurrentUICulture;
    /// <summary>
    /// The constructor does not change this one, but it is saved too, so that a switch of the
    /// default culture during a test cannot reach later tests.
    /// </summary>
    private readonly CultureInfo? _previousDefault = CultureInfo.DefaultThreadCurrentCulture;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public InvariantFormatsTests()
    {
        // The build runs without culture data, so a German region is built by hand: what matters is its separators.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // InvariantCulture is read-only, but its clone can be changed. With these separators 1.25
        // would be written as "1,25", which makes a formatter that relies on the current culture
        // visible.
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        german.NumberFormat.CurrencyDecimalSeparator = ",";
        german.NumberFormat.CurrencyGroupSeparator = ".";
        german.DateTimeFormat.TimeSeparator = ".";
        CultureInfo.CurrentCulture = german;
        CultureInfo.CurrentUICulture = german;
        Localization.LoadCsv("key,English,German\nLeaderBoard_UI_Player_Hash,Player,Spieler\n");
        Localization.CurrentLanguage = "German";
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _previous;
        CultureInfo.CurrentUICulture = _previousUi;
        CultureInfo.DefaultThreadCurrentCulture = _previousDefault;
        _host.Dispose();
    }

    /// <summary>
    /// Each case holds a function and not a finished text, so the formatting runs inside the test,
    /// after the constructor has set the culture. As an example, 123456 s are 34 hours (122400 s)
    /// and 1056 s, which are 17 minutes and 36 seconds. 1234.6 s become 1235 because whole seconds
    /// are rounded. The pseudonym takes the checksum modulo 100000, padded to five digits.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Formats => new()
    {
        { "minutes and seconds", () => GlobalFunctions.GetFormattedTimeString(65), "01:05" },
        { "ten minutes", () => GlobalFunctions.GetFormattedTimeString(600), "10:00" },
        { "hours, minutes and seconds", () => GlobalFunctions.GetFormattedTimeStringHHMMSS(3661), "01:01:01" },
        { "a long countdown", () => GlobalFunctions.GetFormattedTimeStringHHMMSS(123456), "34:17:36" },
        { "a timer in minutes", () => CWFLibrary.FormatMinutesSeconds(125.4f), "02:05" },
        { "a timer in seconds", () => CWFLibrary.FormatWholeSeconds(1234.6f), "1235" },
        { "an amount of money", () => new CurrencyData(CurrencyType.Soft, 12500).ToString(), "Soft:12500" },
        { "a player's pseudonym", () => GlobalFunctions.GetPseudoName("player-1"), "Spieler #" + (GlobalFunctions.CRC32("player-1") % 100000).ToString("D5", CultureInfo.InvariantCulture) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formatted_texts_keep_their_invariant_form_on_a_German_device(string what, Func<string> format, string expected) =>
        Assert.True(expected == format(), $"{what}: \"{format()}\", expected \"{expected}\"");

    [Fact]
    public void Short_numbers_use_a_decimal_point_once_the_host_has_started()
    {
        // Needed for the plain ToString below, which follows the current culture and would
        // otherwise give "1,25".
        EngineCulture.UseInvariant(); // the desktop host's first step

        Assert.Equal("1.5K", GlobalFunctions.NumberToExponent(1500));
        Assert.Equal("2.5M", GlobalFunctions.NumberToExponent(2_500_000));
        Assert.Equal("1.25", 1.25f.ToString());
        // Only the culture has changed; the language of the game stays German.
        Assert.Equal("German", Localization.CurrentLanguage);
    }
}
