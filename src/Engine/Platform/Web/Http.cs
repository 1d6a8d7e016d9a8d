using System.Net;

namespace Calderwynfield.Engine.Platform;

/// <summary>
/// HTTP GET requests that complete on the main thread, with a timeout, and URL escaping. Transport failures
/// (no network, refused connection, timeout) and HTTP error statuses end the request with an error text; they
/// are never thrown to the caller.
/// </summary>
public static class Http
{
    private static readonly List<WebRequestOperation> Pending = new();
    private static HttpClient? _client;
    private static HttpMessageHandler? _handler;
    private static IDisposable? _hook;
    private static CancellationTokenSource _resetToken = new();

    static Http() => EngineReset.Register(Reset);

    /// <summary>The default timeout of a request, in seconds.</summary>
    public const double DefaultTimeout = 30;

    /// <summary>
    /// The message handler requests go through; null for the system's. Tests put a local handler here so that
    /// nothing goes to the network.
    /// </summary>
    public static HttpMessageHandler? handler
    {
        get => _handler;
        set
        {
            _handler = value;
            _client?.Dispose();
            _client = null;
        }
    }

    /// <summary>Standard URL escaping of a query value: a space becomes "+", reserved characters %XX.</summary>
    public static string EscapeURL(string? s) => WebUtility.UrlEncode(s ?? string.Empty);

    /// <summary>Starts a GET of <paramref name="url"/>; only http and https addresses are requested.</summary>
    public static WebRequestOperation Get(string url, double timeoutSeconds = DefaultTimeout)
    {
        var op = new WebRequestOperation(url ?? string.Empty);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            op.Fail($"Not an http or https address: '{url}'");
            return op;
        }

        var timeout = double.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeout;
        op.Attach(Send(Client, uri, TimeSpan.FromSeconds(timeout), _resetToken.Token));
        Pending.Add(op);
        _hook ??= FrameHooks.Add(FramePhase.Input, Poll, 40);
        return op;
    }

    private static HttpClient Client => _client ??= _handler is null
        ? new HttpClient { Timeout = Timeout.InfiniteTimeSpan }
        : new HttpClient(_handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    private static async Task<(bool, string?, long, string?)> Send(HttpClient client, Uri uri, TimeSpan timeout, CancellationToken reset)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(reset);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            return response.IsSuccessStatusCode
                ? (true, body, code, null)
                : (false, body, code, $"HTTP/1.1 {code} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (reset.IsCancellationRequested)
        {
            return (false, null, 0, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return (false, null, 0, $"Request timed out after {timeout.TotalSeconds:0.##} s");
        }
        catch (Exception e)
        {
            return (false, null, 0, e.GetBaseException().Message);
        }
    }

    private static void Poll()
    {
        for (var i = 0; i < Pending.Count; i++)
        {
            if (Pending[i].TryPublish())
            {
                Pending.RemoveAt(i);
                i--;
            }
        }
    }

    private static void Reset()
    {
        _resetToken.Cancel();
        _resetToken.Dispose();
        _resetToken = new CancellationTokenSource();
        Pending.Clear();
        _hook = null;
        handler = null;
    }
}
