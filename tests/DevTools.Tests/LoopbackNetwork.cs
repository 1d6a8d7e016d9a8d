using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// The only way the tests reach a socket: requests to 127.0.0.1 go through, every other address is refused before
/// any name lookup or connection, and every requested address is recorded. No proxy is used.
/// </summary>
internal sealed class LoopbackOnlyHandler : DelegatingHandler
{
    public LoopbackOnlyHandler()
        : base(new SocketsHttpHandler { UseProxy = false, ConnectCallback = ConnectToLoopback })
    {
    }

    /// <summary>Every address asked for, refused or not.</summary>
    public List<Uri> Requested { get; } = new();

    /// <summary>The addresses refused because their host is not 127.0.0.1.</summary>
    public List<Uri> Refused { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        lock (Requested)
        {
            Requested.Add(uri);
            if (uri.Host != "127.0.0.1")
            {
                Refused.Add(uri);
                throw new HttpRequestException($"the tests only reach 127.0.0.1, not {uri.Host}");
            }
        }

        return base.SendAsync(request, cancellationToken);
    }

    private static async ValueTask<Stream> ConnectToLoopback(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        if (context.DnsEndPoint.Host != "127.0.0.1")
        {
            throw new HttpRequestException($"the tests only connect to 127.0.0.1, not {context.DnsEndPoint.Host}");
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), ct);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port: each request's path and query go to <see cref="Answer"/>,
/// which gives a status and a body (or waits, to hold the reply back); one request per connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<string, CancellationToken, Task<(int Status, string Body)>> answer)
    {
        Answer = answer;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public Func<string, CancellationToken, Task<(int Status, string Body)>> Answer { get; }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>The path and query of every request received.</summary>
    public List<string> Received { get; } = new();

    /// <summary>A port that was free a moment ago and has no listener now.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer, _stop.Token) == 1)
                {
                    head.Append((char)buffer[0]);
                }

                var target = head.ToString().Split(' ')[1];
                lock (Received)
                {
                    Received.Add(target);
                }

                var (status, body) = await Answer(target, _stop.Token);
                var bytes = Encoding.UTF8.GetBytes(body);
                var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Error")}\r\n"
                    + $"Content-Type: text/csv; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
