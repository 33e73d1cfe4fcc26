using System.Net.Sockets;

namespace Gritwheel.Engine;

/// <summary>The final state of a request.</summary>
public enum HttpRequestState
{
    /// <summary>Not sent, or still under way.</summary>
    Processing,
    /// <summary>A reply arrived (any status code; see <see cref="HttpRequest.isSuccess"/>).</summary>
    Finished,
    /// <summary>No connection (refused, unknown host, reset) or an unusable address.</summary>
    Error,
    Aborted,
    ConnectionTimedOut,
    /// <summary>Connected, but the whole exchange took longer than <see cref="HttpRequest.timeout"/>.</summary>
    TimedOut,
}

/// <summary>
/// An HTTP GET or POST of raw bytes. The work runs off the main thread; the completion callback is
/// delivered on the main thread between frames.
/// </summary>
public sealed class HttpRequest
{
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("gw.connect-timeout");
    private static readonly Lazy<HttpClient> _client = new(CreateClient);
    private static readonly object _countGate = new();
    private static int _inFlight, _inFlightGeneration;
    private readonly CancellationTokenSource _abort = new();
    private int _sent;

    public string url { get; }
    public string method { get; }
    public byte[]? body { get; }
    public string contentType { get; }
    public Dictionary<string, string> headers { get; } = new();
    /// <summary>Seconds allowed to open the connection.</summary>
    public float connectTimeout { get; set; } = 10f;
    /// <summary>Seconds allowed for the whole request.</summary>
    public float timeout { get; set; } = 30f;
    /// <summary>Largest reply body read; a longer one ends the request in state Error without keeping it.</summary>
    public long maxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    public HttpRequestState state { get; private set; } = HttpRequestState.Processing;
    public bool isDone { get; private set; }
    public int statusCode { get; private set; }
    public string statusMessage { get; private set; } = "";
    public byte[] responseBytes { get; private set; } = Array.Empty<byte>();
    public string error { get; private set; } = "";
    public bool isSuccess => state == HttpRequestState.Finished && statusCode is >= 200 and < 300;
    public string responseText => System.Text.Encoding.UTF8.GetString(responseBytes);

    private HttpRequest(string url, string method, byte[]? body, string contentType)
    {
        this.url = url; this.method = method; this.body = body; this.contentType = contentType;
    }

    public static HttpRequest Get(string url) => new(url, "GET", null, "");

    public static HttpRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST", body, contentType);

    /// <summary>Starts the request. <paramref name="onDone"/> runs on the main thread when it ends, whatever the state.</summary>
    public void Send(Action<HttpRequest>? onDone)
    {
        if (Interlocked.Exchange(ref _sent, 1) == 1) throw new InvalidOperationException("A request can be sent once.");
        int generation = MainThread.Generation;
        lock (_countGate)
        {
            if (_inFlightGeneration != generation) { _inFlightGeneration = generation; _inFlight = 0; }
            _inFlight++;
        }
        _ = Task.Run(() => RunAsync(onDone, generation));
    }

    /// <summary>Requests of this world sent and not yet completed on the main thread. Tests wait for it to reach 0
    /// instead of sleeping when they check that nothing more arrives.</summary>
    public static int inFlightCount
    {
        get { lock (_countGate) return _inFlightGeneration == MainThread.Generation ? _inFlight : 0; }
    }

    /// <summary>Stops the request; it ends in state Aborted.</summary>
    public void Abort() => _abort.Cancel();

    private async Task RunAsync(Action<HttpRequest>? onDone, int generation)
    {
        HttpRequestState st;
        int code = 0; string msg = "", err = ""; byte[] bytes = Array.Empty<byte>();
        using var overall = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, timeout)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, _abort.Token);
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new HttpRequestException("unsupported address");
            using var req = new HttpRequestMessage(new HttpMethod(method), uri);
            req.Options.Set(ConnectTimeoutKey, TimeSpan.FromSeconds(Math.Max(0.001, connectTimeout)));
            if (body != null)
            {
                req.Content = new ByteArrayContent(body);
                if (contentType.Length > 0) req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
            using var resp = await _client.Value.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            code = (int)resp.StatusCode;
            msg = resp.ReasonPhrase ?? "";
            bytes = await ReadBounded(resp.Content, maxResponseBytes, linked.Token).ConfigureAwait(false);
            st = HttpRequestState.Finished;
        }
        catch (Exception e) when (_abort.IsCancellationRequested)
        {
            st = HttpRequestState.Aborted; err = e.Message;
        }
        catch (Exception e) when (IsConnectTimeout(e))
        {
            st = HttpRequestState.ConnectionTimedOut; err = "connection timed out";
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            st = HttpRequestState.TimedOut; err = "request timed out";
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException or OperationCanceledException)
        {
            st = HttpRequestState.Error; err = e.Message;
        }
        MainThread.Post(() =>
        {
            state = st; statusCode = code; statusMessage = msg; responseBytes = bytes; error = err;
            isDone = true;
            lock (_countGate) if (_inFlightGeneration == generation && _inFlight > 0) _inFlight--;
            onDone?.Invoke(this);
        }, generation);
    }

    /// <summary>The body, refused as soon as it is known to pass <paramref name="limit"/> (declared or read).</summary>
    private static async Task<byte[]> ReadBounded(HttpContent content, long limit, CancellationToken token)
    {
        if (limit <= 0) limit = DefaultMaxResponseBytes;
        if (content.Headers.ContentLength is long declared && declared > limit)
            throw new HttpRequestException($"the reply is {declared} bytes, more than the {limit} allowed");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > limit) throw new HttpRequestException($"the reply is more than the {limit} bytes allowed");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    private static bool IsConnectTimeout(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException) if (x is ConnectTimeoutException) return true;
        return false;
    }

    private sealed class ConnectTimeoutException : Exception { }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            ConnectCallback = async (ctx, token) =>
            {
                var limit = ctx.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : TimeSpan.FromSeconds(10);
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
                cts.CancelAfter(limit);
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(ctx.DnsEndPoint, cts.Token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    socket.Dispose();
                    throw new ConnectTimeoutException();
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
