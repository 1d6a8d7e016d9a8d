/*
 * Checks how one spreadsheet tab becomes CSV text or an error text, by running
 * GoogleSheetsCsvDownloader on top of the static Http.handler. Most tests install an in-memory
 * handler through Answer, which notes the requested addresses in _asked; two others install
 * LoopbackOnlyHandler, one with a LoopbackServer behind it and one where the guard itself refuses
 * the requests. A test has to set the handler before its first download, because the downloader is
 * given only an origin and a timeout and picks its transport up from that static. Failures are
 * expected as a false result, an empty CSV and a fixed message, not as an exception.
 */
using System.Net;
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// Fetching a tab through the engine's web requests: its export address, the texts of bad input and of failed
/// requests (through a local handler), and one real socket on 127.0.0.1.
/// </summary>
public sealed class SheetDownloadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<Uri> _asked = new();

    public void Dispose()
    {
        // The handler is read before the host goes and disposed after it, so it is still usable
        // while the host shuts down. It is null-checked because the address and bad-input tests do
        // not need a live one.
        var handler = Http.handler;
        _host.Dispose();
        handler?.Dispose();
    }

    /// <summary>Answers requests in memory (nothing reaches a socket) and records what was asked.</summary>
    private sealed class FakeHandler(List<Uri> asked, Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Recorded before the answer runs, so a request whose answer throws is still counted.
            asked.Add(request.RequestUri!);
            return answer(request, ct);
        }
    }

    /// <summary>
    /// Replaces the current handler. Successive handlers share _asked, so the list keeps growing
    /// when a test calls this more than once.
    /// </summary>
    private void Answer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => Http.handler = new FakeHandler(_asked, answer);

    private static readonly SheetReference Axes = new("Axes", "101");

    /// <summary>
    /// The second row shows that a trailing slash on the origin and blanks around key and gid are
    /// dropped. The third shows why escaping matters: "1&amp;output=html" must stay inside the gid
    /// value as 1%26output%3Dhtml, or it would add a second output parameter.
    /// </summary>
    [Theory]
    [InlineData("https://docs.example.com", "2PACX-1vT", "0", "https://docs.example.com/spreadsheets/d/e/2PACX-1vT/pub?gid=0&single=true&output=csv")]
    [InlineData("https://docs.example.com/", " key ", " 12 ", "https://docs.example.com/spreadsheets/d/e/key/pub?gid=12&single=true&output=csv")]
    [InlineData("http://127.0.0.1:8080", "a/b?c#d e", "1&output=html", "http://127.0.0.1:8080/spreadsheets/d/e/a%2Fb%3Fc%23d%20e/pub?gid=1%26output%3Dhtml&single=true&output=csv")]
    public void The_export_address_escapes_the_key_as_a_path_segment_and_the_gid_as_a_query_value(string origin, string key, string gid, string expected) =>
        Assert.Equal(expected, new GoogleSheetsCsvDownloader(origin).BuildSheetCsvUrl(key, gid));

    [Fact]
    public void A_tab_is_fetched_once_from_its_address_and_its_body_is_the_csv()
    {
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("Id\nAxe_Hatchet\n") }));
        var downloader = new GoogleSheetsCsvDownloader("https://docs.example.com", 5);
        Assert.True(downloader.TryDownloadSheetCsv("k/1", Axes, out var csv, out var error));
        Assert.Equal("Id\nAxe_Hatchet\n", csv);
        Assert.Equal("", error);
        // Assert.Single proves that one request was made. OriginalString is the address exactly as
        // it was built, so the escaped slash in k%2F1 is compared as written.
        Assert.Equal("https://docs.example.com/spreadsheets/d/e/k%2F1/pub?gid=101&single=true&output=csv", Assert.Single(_asked).OriginalString);
    }

    /// <summary>
    /// Key, tab name, gid and expected message. Each row breaks one input only, so the message can
    /// come from no other check; a null name stands for a null SheetReference.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadInput => new()
    {
        { " ", "Axes", "101", "PublishedSpreadsheetKey is empty." },
        { "key", null, null, "SheetReference is null." },
        { "key", "Axes", " ", "GID is empty for sheet 'Axes'." },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_with_its_text_and_requests_nothing(string key, string? name, string? gid, string message)
    {
        // A request would fail here with a different text, and would also show up in _asked, so
        // the test notices it in two ways.
        Answer((_, _) => throw new InvalidOperationException("nothing may be requested"));
        var reference = name is null ? null : new SheetReference(name, gid!);
        Assert.False(new GoogleSheetsCsvDownloader().TryDownloadSheetCsv(key, reference, out var csv, out var error));
        Assert.Equal(("", message), (csv, error));
        Assert.Empty(_asked);
    }

    [Fact]
    public void A_missing_tab_a_silent_server_and_a_broken_connection_each_fail_with_the_transport_s_text()
    {
        // The short timeout of 0.2 s keeps the silent-server case quick, and its value appears in
        // the expected message. One downloader serves all the cases, so a failure must not spoil
        // the next request.
        var downloader = new GoogleSheetsCsvDownloader("https://docs.example.com", 0.2);
        var cases = new (Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Answer, string Error)[]
        {
            ((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("<html>gone</html>") }), "HTTP/1.1 404 Not Found"),
            (async (_, ct) =>
            {
                // This wait ends only by cancellation, so the OK reply below is not reached and
                // the failure has to come from the timeout.
                await Task.Delay(Timeout.Infinite, ct);
                return new HttpResponseMessage(HttpStatusCode.OK);
            }, "Request timed out after 0.2 s"),
            ((_, _) => throw new HttpRequestException("Name or service not known"), "Name or service not known"),
        };

        foreach (var (answer, transportError) in cases)
        {
            Answer(answer);
            Assert.False(downloader.TryDownloadSheetCsv("key", Axes, out var csv, out var error));
            Assert.Equal(("", "Failed to download sheet 'Axes': " + transportError), (csv, error));
        }
    }

    [Fact]
    public void Over_a_real_socket_a_served_tab_parses_and_a_missing_tab_a_held_reply_and_a_closed_port_fail()
    {
        var guard = new LoopbackOnlyHandler();
        Http.handler = guard;
        var fixture = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BalanceSheet", "Axes.csv"));
        // Runs on the server's own tasks. The trailing "&" in the matched text keeps gid=101 from
        // also matching a longer number such as 1010.
        using var server = new LoopbackServer(async (target, ct) =>
        {
            if (target.Contains("gid=101&", StringComparison.Ordinal))
            {
                return (200, fixture);
            }

            if (target.Contains("gid=999&", StringComparison.Ordinal))
            {
                // Holds the reply until the server is disposed, which cancels this token;
                // LoopbackServer swallows that cancellation. The client therefore has to give up
                // by its own timeout of 1 s.
                await Task.Delay(Timeout.Infinite, ct);
            }

            return (404, "no such tab");
        });
        var downloader = new GoogleSheetsCsvDownloader(server.BaseAddress, 1);

        Assert.True(downloader.TryDownloadSheetCsv("2PACX-test", Axes, out var csv, out var error), error);
        var sheet = CsvTableParser.Parse(csv);
        Assert.Equal(["Axe_Hatchet", "Axe_Woodsman", "Axe_Ranger", "Axe_Timberline", "Axe_Ironbark"], sheet.Rows.Select(r => r.Cells["Id"]));
        // RowIndex is the row's place in the sheet, not in the parsed list: the header takes 1,
        // and the jump from 4 to 6 shows that a row left out of the result still counts.
        Assert.Equal([2, 3, 4, 6, 7], sheet.Rows.Select(r => r.RowIndex));
        Assert.Equal("/spreadsheets/d/e/2PACX-test/pub?gid=101&single=true&output=csv", server.Received[0]);

        Assert.False(downloader.TryDownloadSheetCsv("2PACX-test", new SheetReference("Gone", "102"), out _, out error));
        Assert.Equal("Failed to download sheet 'Gone': HTTP/1.1 404 Not Found", error);

        var started = DateTime.UtcNow;
        Assert.False(downloader.TryDownloadSheetCsv("2PACX-test", new SheetReference("Held", "999"), out _, out error));
        Assert.Equal("Failed to download sheet 'Held': Request timed out after 1 s", error);
        // The lower bound proves that the downloader really waited, with a little slack for timer
        // precision; the upper one is wide so that a slow machine does not fail the test.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 10);

        // The text for a refused connection depends on the platform, so only the prefix is
        // compared, plus the fact that something follows it.
        var closed = new GoogleSheetsCsvDownloader($"http://127.0.0.1:{LoopbackServer.ClosedPort()}", 5);
        Assert.False(closed.TryDownloadSheetCsv("2PACX-test", Axes, out csv, out error));
        Assert.Equal("", csv);
        Assert.StartsWith("Failed to download sheet 'Axes': ", error, StringComparison.Ordinal);
        Assert.True(error.Length > "Failed to download sheet 'Axes': ".Length, error);

        // Served, missing, held and closed port make four. The guard records an address before
        // connecting, so the closed port counts too, and a retry would raise the number.
        Assert.Equal(4, guard.Requested.Count);
        Assert.All(guard.Requested, u => Assert.Equal("127.0.0.1", u.Host));
        Assert.Empty(guard.Refused);
    }

    [Fact]
    public void The_guard_refuses_every_address_off_the_loopback_host_before_any_lookup()
    {
        var guard = new LoopbackOnlyHandler();
        Http.handler = guard;
        using var rig = new ImportRig();
        rig.Settings.BaseAddress = new BalanceImportSettings().BaseAddress; // the real spreadsheet service
        // No source is passed, so the import downloads through Http.handler and the rig's CSV
        // folder is not read; the rig supplies the settings and a configuration copy.
        var report = new BalanceImportOrchestrator(rig.Settings, catalog: new ConfigCatalog(rig.ConfigFolder)).ImportAll();

        // The five first tabs are each asked for once and refused; the stations tab is never asked for.
        Assert.Equal(5, guard.Requested.Count);
        // Equal lists mean that no request got past the guard's SendAsync, where the refusal is
        // thrown before the inner handler could look up a name.
        Assert.Equal(guard.Requested, guard.Refused);
        Assert.All(guard.Refused, u => Assert.NotEqual("127.0.0.1", u.Host));
        // The host is taken from the first refused address, so the expected texts follow the
        // default BaseAddress if it changes. The order must match the order of the imports.
        Assert.Equal(
            new[] { "Axes", "TimberTruck_PriceOverrides", "TimberTruck_WoodBasePrices", "TimberTruck_SizeMultipliers", "TimberTruck_ProcessingStageMultipliers" }
                .Select(n => $"Failed to download sheet '{n}': the tests only reach 127.0.0.1, not {guard.Refused[0].Host}"),
            report.Errors());
    }
}
