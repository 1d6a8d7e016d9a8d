/*
 * Tests Http.Get and the operation it returns, with FakeHandler in place of the network. A test
 * sets Http.handler first, starts a request, and then either steps the HeadlessHost, blocks in
 * WaitForCompletion or yields the operation from a coroutine. Success, error statuses, transport
 * failures, refused addresses and timeouts all end in a finished operation whose fields tell them
 * apart.
 */
using System.Collections;
using System.Net;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>Answers requests locally, so nothing goes to the network.</summary>
    private sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) => answer(request, ct);
    }

    /// <summary>
    /// Must be called before the request it is meant to answer. The lambda builds a new response
    /// for each request, so no content object is shared between two of them.
    /// </summary>
    private static void Answer(HttpStatusCode code, string body) =>
        Http.handler = new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) }));

    [Fact]
    public void A_request_completes_on_the_main_thread_at_a_frame_start()
    {
        Answer(HttpStatusCode.OK, "a,b\n1,2\n");
        var op = Http.Get("https://sheets.example.com/pub?gid=0&output=csv");
        Thread.Sleep(50); // the transfer itself ends on another thread...
        Assert.False(op.isDone); // ...but the result waits for the main thread
        // Stepping frames is what delivers the result; the limit of 1000 keeps a request that
        // never completes from hanging the test.
        Assert.True(_host.RunUntil(() => op.isDone, 1000));
        Assert.True(op.success);
        Assert.Equal("a,b\n1,2\n", op.text);
        Assert.Equal(200, op.responseCode);
        Assert.Null(op.error);
    }

    [Fact]
    public void Error_statuses_transport_failures_and_bad_addresses_end_with_an_error_text()
    {
        Answer(HttpStatusCode.NotFound, "gone");
        var notFound = Http.Get("https://example.com/missing");
        notFound.WaitForCompletion();
        Assert.False(notFound.success);
        Assert.Contains("404", notFound.error);
        // The body of an error response is kept, so text can be set while success is false.
        Assert.Equal("gone", notFound.text);

        Http.handler = new FakeHandler((_, _) => throw new HttpRequestException("Name or service not known"));
        var offline = Http.Get("https://example.com/");
        offline.WaitForCompletion();
        Assert.False(offline.success);
        Assert.Contains("Name or service not known", offline.error);

        var local = Http.Get("file:///etc/passwd");
        // A file address is turned down at once: the operation is already finished on return, with
        // no frame stepped and no wait.
        Assert.True(local.isDone);
        Assert.False(local.success);
    }

    [Fact]
    public void A_silent_server_ends_in_a_timeout()
    {
        Http.handler = new FakeHandler(async (_, ct) =>
        {
            // This delay ends only by cancellation, so the timeout has to cancel the token passed
            // to the handler; the return below is never reached.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        var op = Http.Get("https://example.com/slow", timeoutSeconds: 0.1);
        op.WaitForCompletion();
        Assert.False(op.success);
        Assert.Contains("timed out", op.error);
    }

    private sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Stays null until the routine resumes after its yield, which is what the test waits for.
        /// </summary>
        public string? Text;

        public IEnumerator Fetch()
        {
            var op = Http.Get("https://example.com/data");
            // The routine is held here until the operation is done, so text can be read straight
            // afterwards.
            yield return op;
            Text = op.text;
        }
    }

    [Fact]
    public void A_routine_can_yield_a_request()
    {
        Answer(HttpStatusCode.OK, "payload");
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch());
        Assert.True(_host.RunUntil(() => f.Text is not null, 1000));
        Assert.Equal("payload", f.Text);
    }
}
