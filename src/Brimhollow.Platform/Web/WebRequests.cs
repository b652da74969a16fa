using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Brimhollow.Platform;

/// <summary>
/// Web requests for text, bytes and images, on worker threads, handed back to the game on the main
/// thread right after input is polled (the one point of the frame where completions arrive).
/// Every request is bounded: a time limit for the whole transfer, a connect limit, a body cap counted
/// while reading, at most a few redirects and only to http or https; no cookies, no credentials, no
/// proxy, no compression. file:// URLs are read only inside the folders allowed with
/// <see cref="AllowFileRoot"/>, only when the request allows local files at all, and only regular
/// files reached without a link.
/// </summary>
public sealed class WebRequests : ISceneSystem, IDisposable
{
    private readonly ConcurrentQueue<(WebRequest Request, Result Result)> _done = new();
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();
    private volatile string[] _fileRoots = [];
    private int _inFlight;

    public WebRequests(TimeSpan? connectTimeout = null)
    {
        ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(5);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            Credentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxResponseHeadersLength = 32,
            MaxConnectionsPerServer = 4,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Brimhollow/1.0");
    }

    public TimeSpan ConnectTimeout { get; }

    /// <summary>Requests started and not yet handed back.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The scene's web service, added to its systems the first time it is asked for.</summary>
    public static WebRequests Install(Scene scene)
    {
        foreach (var s in scene.Systems)
            if (s is WebRequests w) return w;
        var web = new WebRequests();
        scene.Systems.Add(web);
        return web;
    }

    /// <summary>Lets file:// URLs read files below this folder (the cache folder, the shipped assets).</summary>
    public void AllowFileRoot(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Array.IndexOf(_fileRoots, full) >= 0) return;
        _fileRoots = [.. _fileRoots, full];
    }

    /// <summary>Starts a request; its result arrives on the main thread in a later frame.</summary>
    /// <param name="allowLocalFile">Whether a file:// URL may be read at all (never for names taken from a network feed).</param>
    public WebRequest Get(string url, WebRequestKind kind, WebLimits limits, bool allowLocalFile)
    {
        var request = new WebRequest(url, kind);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(request, limits, allowLocalFile));
        return request;
    }

    public void AfterInput(Scene scene) => DeliverCompleted();

    public void BeforeRender(Scene scene) { }

    /// <summary>Hands finished transfers to the game; main thread (the frame loop calls it after input).</summary>
    public void DeliverCompleted()
    {
        while (_done.TryDequeue(out var d))
        {
            d.Request.Complete(d.Result.Bytes, d.Result.Text, d.Result.Texture, d.Result.Error);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested) return;
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }

    private readonly record struct Result(byte[]? Bytes, string? Text, Texture? Texture, string? Error);

    private sealed class WebFailure(string message) : Exception(message);

    private async Task RunAsync(WebRequest request, WebLimits limits, bool allowLocalFile)
    {
        Result result;
        CancellationTokenSource? cts = null;
        try
        {
            cts = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            cts.CancelAfter(limits.Total);
            var bytes = await FetchAsync(request, limits, allowLocalFile, cts.Token).ConfigureAwait(false);
            result = Interpret(request.Kind, bytes);
        }
        catch (OperationCanceledException)
        {
            result = new Result(null, null, null, $"no complete answer within {limits.Total.TotalSeconds:0.##} s");
        }
        catch (WebFailure e)
        {
            result = new Result(null, null, null, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or UriFormatException or NotSupportedException or ObjectDisposedException)
        {
            result = new Result(null, null, null, e.Message);
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or EntryPointNotFoundException)
        {
            // The image codecs' native library is missing: the request fails instead of never ending.
            result = new Result(null, null, null, "the image decoder is not available: " + e.Message);
        }
        finally
        {
            cts?.Dispose();
        }
        _done.Enqueue((request, result));
    }

    private static Result Interpret(WebRequestKind kind, byte[] bytes)
    {
        switch (kind)
        {
            case WebRequestKind.Text:
                try
                {
                    var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
                    if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
                    return new Result(bytes, text, null, null);
                }
                catch (DecoderFallbackException)
                {
                    return new Result(null, null, null, "the answer is not UTF-8 text");
                }
            case WebRequestKind.Texture:
                var texture = ImageDecoder.TryDecode(bytes, out var error);
                return texture == null ? new Result(null, null, null, error) : new Result(bytes, null, texture, null);
            default:
                return new Result(bytes, null, null, null);
        }
    }

    private async Task<byte[]> FetchAsync(WebRequest request, WebLimits limits, bool allowLocalFile, CancellationToken ct)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) throw new WebFailure("not an absolute URL");
        if (uri.IsFile)
        {
            request.IsLocalFile = true;
            if (!allowLocalFile) throw new WebFailure("a local file may not be named here");
            return ReadLocalFile(uri, limits.MaxBodyBytes);
        }
        for (int hop = 0; ; hop++)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new WebFailure(hop == 0 ? $"the scheme '{uri.Scheme}' is not fetched" : $"a redirect to '{uri.Scheme}' was refused");
            if (!string.IsNullOrEmpty(uri.UserInfo)) throw new WebFailure("an address with credentials in it is not fetched");
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                if (hop >= limits.MaxRedirects) throw new WebFailure($"more than {limits.MaxRedirects} redirects");
                var location = response.Headers.Location ?? throw new WebFailure($"a redirect ({code}) without a Location");
                uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
                continue;
            }
            if (code < 200 || code > 299) throw new WebFailure($"the server answered {code}");
            if (response.Content.Headers.ContentLength is long announced && announced > limits.MaxBodyBytes)
                throw new WebFailure($"the answer announces {announced} bytes; at most {limits.MaxBodyBytes} are taken");
            var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
                return await ReadCappedAsync(stream, limits.MaxBodyBytes, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Reads to the end, failing as soon as the count passes the cap (whatever the headers said).</summary>
    private static async Task<byte[]> ReadCappedAsync(Stream stream, long cap, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > cap) throw new WebFailure($"the answer is longer than {cap} bytes");
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// A file:// URL: only a regular file below an allowed folder, every folder on the way a real
    /// folder (a link could lead anywhere), at most <paramref name="cap"/> bytes.
    /// </summary>
    private byte[] ReadLocalFile(Uri uri, long cap)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            throw new WebFailure("a file on another machine is not read");
        string path = Path.GetFullPath(uri.LocalPath);
        string? root = null;
        foreach (var r in _fileRoots)
            if (path.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { root = r; break; }
        if (root == null) throw new WebFailure("the file lies outside the folders the game reads");
        var relative = path[(root.Length + 1)..].Split(Path.DirectorySeparatorChar);
        string at = root;
        for (int i = 0; i < relative.Length; i++)
        {
            at = Path.Combine(at, relative[i]);
            var kind = FileKinds.Of(at);
            bool last = i == relative.Length - 1;
            if (kind == FileKind.Missing) throw new WebFailure("no such file");
            if (last ? kind != FileKind.Regular : kind != FileKind.Directory)
                throw new WebFailure(kind == FileKind.Link ? "a link is never followed" : "not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (fs.Length > cap) throw new WebFailure($"the file is larger than {cap} bytes");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }
}
