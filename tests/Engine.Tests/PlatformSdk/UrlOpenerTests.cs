/*
 * Checks which addresses Application.OpenURL lets through and how they reach the system opener,
 * then URL escaping and the reported platform. UrlOpener.launcher is replaced by a recorder, and
 * PATH is pointed at a temporary folder holding a fake xdg-open, so each test can inspect the
 * ProcessStartInfo without starting a process. PATH belongs to the whole process, so Dispose has
 * to put it back.
 */
using System.Diagnostics;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class UrlOpenerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<ProcessStartInfo> _started = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the PATH from before the
    /// change. If it was unset, writing back null removes the variable again.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");
    private readonly string _bin = Path.Combine(Path.GetTempPath(), $"cw-bin-{Guid.NewGuid():N}");

    public UrlOpenerTests()
    {
        UrlOpener.launcher = _started.Add;
        Directory.CreateDirectory(_bin);
        // An empty file is enough, because the opener is only looked up by name and never run.
        File.WriteAllText(Path.Combine(_bin, "xdg-open"), "");
        Environment.SetEnvironmentVariable("PATH", _bin);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_bin, true);
        _host.Dispose();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("ssh://host")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e whoami")]
    [InlineData("www.example.com")]
    [InlineData("http://")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_schemes_and_malformed_addresses_are_refused_and_start_nothing(string? url)
    {
        Application.OpenURL(url!);
        Assert.Empty(_started);
        Assert.Empty(UrlOpener.Opened);
        // A refusal leaves a warning and no exception, for null and the empty string too.
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[URL] Refused"));
    }

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("HTTP://example.com/terms")]
    [InlineData("mailto:dev@example.com?subject=Hello%20there&body=Hi")]
    [InlineData("https://example.com/?q=$(touch /tmp/pwned);`id`|cat&x='y'")]
    public void Allowed_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        Application.OpenURL(url);
        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(Path.Combine(_bin, "xdg-open"), info.FileName);
        // The whole address must be a single list element, so spaces, quotes, semicolons and
        // $(...) stay plain text and are not split or expanded.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
        Assert.Equal([url], UrlOpener.Opened);
        Assert.Contains(_host.Log, l => l.Message == "[URL] Opening " + url);
    }

    [Fact]
    public void Without_an_opener_the_address_is_logged_once_and_nothing_throws()
    {
        // This folder is never created, so the lookup finds no opener.
        Environment.SetEnvironmentVariable("PATH", Path.Combine(_bin, "empty"));
        Application.OpenURL("https://example.com/a");
        Application.OpenURL("https://example.com/b");
        Assert.Empty(_started);
        // Both addresses are recorded even though nothing could be started, while the missing
        // opener is logged for the first one only.
        Assert.Equal(2, UrlOpener.Opened.Count);
        Assert.Single(_host.Log, l => l.Message.Contains("No system opener"));

        // With the opener found again, the launcher is reached and throws; the exception must end
        // up in the log and not reach the caller.
        UrlOpener.launcher = _ => throw new InvalidOperationException("boom");
        Environment.SetEnvironmentVariable("PATH", _bin);
        Application.OpenURL("https://example.com/c");
        Assert.Contains(_host.Log, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void Escaping_is_standard_and_the_game_turns_plus_into_percent_twenty()
    {
        var escaped = Http.EscapeURL("Feedback: a b+c&d=é/?");
        Assert.Equal("Feedback%3A+a+b%2Bc%26d%3D%C3%A9%2F%3F", escaped);
        // A space becomes "+" but a literal plus becomes "%2B", so replacing "+" afterwards
        // touches only the spaces.
        Assert.Equal("Feedback%3A%20a%20b%2Bc%26d%3D%C3%A9%2F%3F", escaped.Replace("+", "%20"));
        Assert.Equal(string.Empty, Http.EscapeURL(null));
    }

    [Fact]
    public void The_application_reports_a_desktop_platform()
    {
        Assert.False(Application.isMobilePlatform);
        Assert.False(Application.isEditor);
        Assert.NotEqual(RuntimePlatform.Android, Application.platform);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
    }
}
