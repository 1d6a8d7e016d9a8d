/*
 * Builds the pause menu without the rest of the game and checks its start delays, its link buttons
 * and the mail and community buttons. Whatever opens an address goes through UrlOpener, whose
 * launcher is swapped for an empty one during each test, while the addresses are read back from
 * UrlOpener.Opened. The constructor loads the English texts that the expected strings rely on, and
 * Dispose puts the static launcher and the time scale back.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The pause menu as built for the game scene, on its own, and its two link buttons.</summary>
public sealed class PauseMenuPartsTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Taken when the field is initialised, before the constructor body replaces the launcher, so
    /// Dispose can restore the one that was there.
    /// </summary>
    private readonly Action<System.Diagnostics.ProcessStartInfo> _launcher = UrlOpener.launcher;

    public PauseMenuPartsTests()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        // Does nothing, so no browser or mail program starts during a test; the address is still
        // recorded in UrlOpener.Opened.
        UrlOpener.launcher = static _ => { };
    }

    public void Dispose()
    {
        UrlOpener.launcher = _launcher;
        Time.timeScale = 1f;
        _host.Dispose();
    }

    [Fact]
    public void The_texts_are_written_half_a_second_after_start_and_the_buttons_work_from_three_quarters()
    {
        var menu = PauseUIBuilder.Build(null);
        // At 0.45 s the texts are still blank, and at 0.55 s they are written. Continue does
        // nothing at 0.55 s and works at 0.8 s.
        _host.RunFor(0.45, Frame);
        Assert.Equal(string.Empty, menu.GetText(0)!.text);
        _host.RunFor(0.1, Frame);
        for (var i = 0; i < PauseUI.TextKeys.Count; i++)
        {
            Assert.Equal(Localization.Get(PauseUI.TextKeys[i]), menu.GetText(i)!.text);
        }

        Assert.Equal("Pause", menu.GetText(0)!.text);
        menu.Show();
        menu.ContinueButton!.onClick.Invoke();
        Assert.True(menu.IsActive);
        Time.timeScale = 1f;
        _host.RunFor(0.25, Frame); // the start delays run on game time
        // Stops time by hand so that the last assertion shows Continue itself setting it back to
        // 1.
        Time.timeScale = 0f;
        menu.ContinueButton.onClick.Invoke();
        Assert.False(menu.IsActive);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Privacy_and_terms_open_their_pages_through_the_address_opener()
    {
        var menu = PauseUIBuilder.Build(null);
        _host.RunFor(0.8, Frame);
        // Opened is static and may already hold entries, so only those added after this count are
        // compared.
        var before = UrlOpener.Opened.Count;
        menu.PrivacyButton!.onClick.Invoke();
        menu.TermsButton!.onClick.Invoke();
        Assert.Equal([PauseUIBuilder.LinksFile.Asset.PrivacyUrl, PauseUIBuilder.LinksFile.Asset.TermsUrl], UrlOpener.Opened.Skip(before));
    }

    /// <summary>
    /// Non-Latin letters become their UTF-8 bytes, two for each Cyrillic letter, and a plus sign
    /// becomes %2B, so it cannot be read as a blank.
    /// </summary>
    [Theory]
    [InlineData("Hello world", "Hello%20world")]
    [InlineData("1+1 & more?", "1%2B1%20%26%20more%3F")]
    [InlineData("Отзыв", "%D0%9E%D1%82%D0%B7%D1%8B%D0%B2")]
    public void Mail_texts_are_escaped_with_blanks_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, FeedBackButton.MyEscapeURL(text));

    [Fact]
    public void The_feedback_mail_has_the_address_and_the_escaped_localised_subject_and_body()
    {
        var button = new GameObject("Feedback").AddComponent<FeedBackButton>();
        button.DeveloperEmail = "team@example.org";
        Assert.Equal("mailto:team@example.org?subject=Calderwynfield%20feedback&body="
            + FeedBackButton.MyEscapeURL(Localization.Get("Feedback_Body")), button.MailAddress());
        button.SendEmail();
        Assert.Equal(button.MailAddress(), UrlOpener.Opened[^1]);
    }

    [Fact]
    public void The_community_button_without_an_address_warns_and_opens_nothing()
    {
        // No address is set on the button, so Open has to stop at the warning; the unchanged count
        // shows nothing reached the opener.
        var button = new GameObject("Discord").AddComponent<DiscordButton>();
        var before = UrlOpener.Opened.Count;
        button.Open();
        Assert.Equal(before, UrlOpener.Opened.Count);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == DiscordButton.NoUrlWarning);
    }
}
