/*
 * Serves scripted HTTP answers over a plain TCP listener, so a test can control each byte and
 * delay a client sees. The constructor starts the accept loop, which hands each connection to
 * Serve on its own task; Serve reads the path, counts the hit, runs the responder registered for
 * it and closes. The routes and counts are concurrent dictionaries because tests and connections
 * use them at the same time. Register a route before the client asks for it, as an unknown path
 * gets a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brimhollow.Rigs;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 whose answers are scripted per path, down to the raw bytes,
/// so it can also behave badly: never answer, trickle, lie about lengths, redirect for ever.
/// Each connection serves one request and is closed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Writes the whole response, status line and headers included. It should pass on the token,
    /// since cancelling it is how Dispose ends an answer that would otherwise not finish.
    /// </summary>
    public delegate Task Responder(Stream client, CancellationToken stop);

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys match exactly, case and query included: a route for "/feed" does not answer
    /// "/feed?x=1".
    /// </summary>
    private readonly ConcurrentDictionary<string, Responder> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        _listener.Start();
        // The real port is known only after Start has bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests seen for a path (query included).</summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// Counts requests answered with 404 as well.
    /// </summary>
    public int TotalHits => _hits.Values.Sum();

    /// <summary>
    /// Replaces an earlier responder for the same path, so a test can change the answer between
    /// requests.
    /// </summary>
    public void Route(string path, Responder responder) => _routes[path] = responder;

    public void Ok(string path, byte[] body, string contentType = "application/octet-stream") => Route(path, Reply(200, body, contentType));

    public void Ok(string path, string body, string contentType = "application/json") => Ok(path, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>
    /// Each extra header must bring its own line end, as Redirect does, because the last line break
    /// here is the blank line that ends the headers.
    /// </summary>
    public static Responder Reply(int status, byte[] body, string contentType, string? extraHeaders = null) => async (s, ct) =>
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    };

    public static Responder Redirect(string location, int status = 302)
        => Reply(status, [], "text/plain", $"Location: {location}\r\n");

    /// <summary>Headers, then the body at one byte a second.</summary>
    public static Responder Trickle(int announcedLength) => async (s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {announcedLength}\r\nConnection: close\r\n\r\n"), ct);
        for (int i = 0; i < announcedLength && !ct.IsCancellationRequested; i++)
        {
            // Flushed one at a time so that the client keeps receiving data: 5 announced bytes
            // take about 5 seconds.
            await s.WriteAsync(new[] { (byte)'{' }, ct);
            await s.FlushAsync(ct);
            await Task.Delay(1000, ct);
        }
    };

    /// <summary>Takes the request and never answers.</summary>
    public static Responder Silent() => async (_, ct) => await Task.Delay(Timeout.Infinite, ct);

    /// <summary>A body without end (no length, the connection never closes).</summary>
    public static Responder Endless() => async (s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"), ct);
        // Spaces are legal white space in JSON, so a parser finds no error that would make it stop
        // early.
        var chunk = Enumerable.Repeat((byte)' ', 64 * 1024).ToArray();
        while (!ct.IsCancellationRequested) await s.WriteAsync(chunk, ct);
    };

    /// <summary>Announces this many bytes and sends a few.</summary>
    public static Responder Announce(long length) => async (s, ct) =>
    {
        // The doubled braces are an escape: the body sent is {"slots":[, 10 bytes, after which the
        // connection stays open without the rest.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n{{\"slots\":["), ct);
        await Task.Delay(Timeout.Infinite, ct);
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a silent or endless answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream, _stop.Token);
            if (path == null) return;
            // Counted before the responder runs, so a request that never gets an answer still
            // shows in Hits.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var responder = _routes.TryGetValue(path, out var r) ? r : Reply(404, Encoding.ASCII.GetBytes("no"), "text/plain");
            await responder(stream, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Ends the sending side once the answer is written, which tells the client that no
            // more data follows.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // the client gave up, as it should
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line after the headers, so a request body is left
    /// unread. Returns null if the client closes first or the request line has no second word.
    /// </summary>
    private static async Task<string?> ReadRequestPath(Stream s, CancellationToken ct)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Stops at 16 KiB even without a blank line; the path is then taken from what has arrived.
        while (buffer.Count < 16 * 1024)
        {
            int n = await s.ReadAsync(one, ct);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n') break;
        }
        var line = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n")[0];
        var parts = line.Split(' ');
        // "GET /feed?x=1 HTTP/1.1" gives "/feed?x=1", the form that routes and hits are keyed by.
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the waits inside running responders; Dispose does
        // not wait for their tasks to finish.
        _stop.Cancel();
        _listener.Stop();
    }
}
