using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Gritwheel.Server;

/// <summary>What the reference server answers, read from its JSON configuration file.</summary>
public sealed class ServerOptions
{
    public int Port { get; set; } = 8642;
    /// <summary>The 96-character key shared with the game.</summary>
    public string RequestKey { get; set; } = "";
    /// <summary>Folder whose files are served under /patches/.</summary>
    public string PatchFolder { get; set; } = "patches";
    /// <summary>JSON-lines file the analytics events are appended to.</summary>
    public string AnalyticsFile { get; set; } = "analytics.jsonl";
    /// <summary>Password of the patch archive, sent as "patchkeyword" when the configuration reply names a patch.</summary>
    public string? PatchPassword { get; set; }
    /// <summary>The configuration reply ("{base}" in texts becomes the server's own address).</summary>
    public JsonObject GetConfig { get; set; } = new();
    /// <summary>The ping reply.</summary>
    public JsonObject Ping { get; set; } = new();
    /// <summary>Bind service replies by action ("sendbindmail", "checkbindcode", "checklevel").</summary>
    public JsonObject Bind { get; set; } = new();
    /// <summary>Scripts answered with an HTTP error status instead (e.g. "ping.php": 500).</summary>
    public Dictionary<string, int> FailScripts { get; set; } = new();
    /// <summary>Scripts answered with this text (enciphered) instead of their JSON reply.</summary>
    public Dictionary<string, string> RawReplies { get; set; } = new();
    /// <summary>Adds the current "svr_time" to the configuration and ping replies.</summary>
    public bool SendServerTime { get; set; } = true;

    /// <summary>
    /// Reads a configuration file. Relative folders are taken from the file's folder. The request key
    /// comes from "requestKey", else from the game build settings named by "requestKeyFrom"; the patch
    /// password from the environment variable named by "patchPasswordEnv" (never from the file).
    /// </summary>
    public static ServerOptions Load(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("the configuration is not a JSON object");
        var o = new ServerOptions();
        if (root["port"] is JsonNode port) o.Port = port.GetValue<int>();
        o.RequestKey = root["requestKey"]?.GetValue<string>() ?? "";
        if (o.RequestKey.Length == 0 && root["requestKeyFrom"]?.GetValue<string>() is { } from)
        {
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, from))) as JsonObject;
            o.RequestKey = settings?["requestKey"]?.GetValue<string>() ?? "";
        }
        o.PatchFolder = Path.Combine(dir, root["patchFolder"]?.GetValue<string>() ?? "patches");
        o.AnalyticsFile = Path.Combine(dir, root["analyticsFile"]?.GetValue<string>() ?? "analytics.jsonl");
        if (root["patchPasswordEnv"]?.GetValue<string>() is { Length: > 0 } env)
            o.PatchPassword = Environment.GetEnvironmentVariable(env);
        if (root["getconfig"] is JsonObject c) o.GetConfig = (JsonObject)c.DeepClone();
        if (root["ping"] is JsonObject p) o.Ping = (JsonObject)p.DeepClone();
        if (root["bind"] is JsonObject b) o.Bind = (JsonObject)b.DeepClone();
        if (root["failScripts"] is JsonObject f)
            foreach (var (k, v) in f) if (v != null) o.FailScripts[k] = v.GetValue<int>();
        if (root["sendServerTime"] is JsonNode st) o.SendServerTime = st.GetValue<bool>();
        return o;
    }
}

/// <summary>
/// The game's servers for local play and tests, on 127.0.0.1: "getconfig.php", "ping.php",
/// "analysis.php" and the bind service's "bindgame_nobase64.php" (bodies XOR-enciphered with the request
/// key), and patch archives under /patches/.
/// </summary>
/// <remarks>
/// HTTP/1.1 is spoken here directly over TCP, one request per connection: the platform's listener gives
/// no limit on a request whose headers never end, and a client that stalls there must not hold a
/// connection for ever. Headers and body each get <see cref="HeaderTimeout"/> and <see cref="BodyTimeout"/>.
/// </remarks>
public sealed class ReferenceServer : IDisposable
{
    private static readonly Regex SafeFileName = new("^[A-Za-z0-9][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant);
    private readonly ServerOptions _options;
    private readonly byte[] _key;
    private readonly object _analyticsGate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private TcpListener? _listener;
    private Task? _loop;
    private int _requests;

    public ServerOptions Options => _options;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>Requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);
    /// <summary>Connections open now (for tests: a stalled client is closed at its deadline).</summary>
    public int OpenConnections => _open.Count;
    /// <summary>One line per request ("POST /ping.php 200"), for tests and the console.</summary>
    public event Action<string>? Logged;
    /// <summary>Every deciphered request body, with its script name.</summary>
    public event Action<string, JsonObject>? Received;
    /// <summary>Seconds since 1970 for "svr_time".</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public ReferenceServer(ServerOptions options)
    {
        _options = options;
        _key = Encoding.UTF8.GetBytes(options.RequestKey);
        if (_key.Length == 0) throw new ArgumentException("the reference server needs the request key");
    }

    /// <summary>Starts listening; port 0 picks a free port.</summary>
    public void Start(int port = -1)
    {
        if (port < 0) port = _options.Port;
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(512);
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener?.Stop(); }
        catch (SocketException) { }
        foreach (var c in _open.Keys) c.Dispose();
        try { _loop?.Wait(2000); }
        catch (AggregateException) { }
    }

    public byte[] Xor(byte[] data)
    {
        var o = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) o[i] = (byte)(data[i] ^ _key[i % _key.Length]);
        return o;
    }

    private async Task AcceptLoop()
    {
        var listener = _listener!;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException) { return; }
            _open[client] = 0;
            _ = Serve(client);
        }
    }

    /// <summary>Seconds a client has to send its whole body.</summary>
    public TimeSpan BodyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Seconds a client has to send its request line and headers, counted from the connection.</summary>
    public TimeSpan HeaderTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Request line and headers together; the game's are a few hundred bytes.</summary>
    public const int MaxHead = 16 * 1024;

    private sealed class Head
    {
        public string Method = "";
        public string Path = "/";
        public long ContentLength;
        public bool Chunked, ExpectContinue;
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var (headStatus, head, rest) = await ReadHeadAsync(stream, HeaderTimeout, _stop.Token).ConfigureAwait(false);
            if (head == null)
            {
                // A client that never finished its headers (or sent none we can read) gets its answer and the door.
                if (headStatus != 0) await Respond(stream, headStatus, ErrorBody(headStatus == 408 ? "request headers not received in time" : "bad request headers")).ConfigureAwait(false);
                Logged?.Invoke($"- - {headStatus}");
                return;
            }
            await Handle(stream, head, rest).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // the client went away, or the server is stopping
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task Handle(NetworkStream stream, Head head, byte[] rest)
    {
        int status = 500;
        try
        {
            byte[] body;
            var request = await ReadBodyAsync(stream, head, rest, BodyTimeout).ConfigureAwait(false);
            if (request.status != 0)
                (status, body) = (request.status, ErrorBody(request.status switch
                {
                    413 => "request body too large",
                    501 => "chunked request bodies are not taken",
                    _ => "request body not received in time",
                }));
            else
            {
                try { (status, body) = Route(head.Method, head.Path, request.body); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
                {
                    // Input the handlers cannot use (a value of the wrong kind, a repeated key): the client's fault.
                    (status, body) = (400, ErrorBody("bad request: " + e.Message));
                }
                catch (Exception e) when (e is not (IOException or SocketException or ObjectDisposedException))
                {
                    Logged?.Invoke($"{head.Method} {head.Path} failed: {e.GetType().Name}: {e.Message}");
                    (status, body) = (500, ErrorBody("internal error"));
                }
            }
            await Respond(stream, status, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            status = 0; // the client went away
        }
        finally
        {
            Interlocked.Increment(ref _requests);
            Logged?.Invoke($"{head.Method} {head.Path} {status}");
        }
    }

    private async Task Respond(NetworkStream stream, int status, byte[] body)
    {
        var text = new StringBuilder()
            .Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(status)).Append("\r\n")
            .Append("Content-Type: ").Append(status == 200 ? "application/octet-stream" : "application/json").Append("\r\n")
            .Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Connection: close\r\n\r\n");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(BodyTimeout + BodyTimeout); // a client that reads nothing does not hold the connection either
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), cts.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, cts.Token).ConfigureAwait(false);
        await stream.FlushAsync(cts.Token).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        100 => "Continue",
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        411 => "Length Required",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };

    /// <summary>
    /// The request line and headers, all within <paramref name="limit"/> of the connection: 408 when they
    /// do not end in time, 431 when they are too long, 400 when they cannot be read; 0 when the client
    /// closed before sending anything. Bytes after the headers are the start of the body.
    /// </summary>
    private static async Task<(int status, Head? head, byte[] rest)> ReadHeadAsync(NetworkStream stream, TimeSpan limit, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(limit);
        var buf = new byte[MaxHead];
        int have = 0;
        try
        {
            while (true)
            {
                int end = IndexOfHeadEnd(buf, have);
                if (end >= 0)
                {
                    var head = ParseHead(Encoding.Latin1.GetString(buf, 0, end));
                    var rest = buf.AsSpan(end + 4, have - end - 4).ToArray();
                    return head == null ? (400, null, Array.Empty<byte>()) : (0, head, rest);
                }
                if (have == buf.Length) return (431, null, Array.Empty<byte>());
                int n = await ReadAsync(stream, buf, have, buf.Length - have, cts.Token).ConfigureAwait(false);
                if (n == 0) return (have == 0 ? 0 : 400, null, Array.Empty<byte>());
                have += n;
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (408, null, Array.Empty<byte>());
        }
    }

    private static int IndexOfHeadEnd(byte[] buf, int count) =>
        buf.AsSpan(0, count).IndexOf("\r\n\r\n"u8);

    private static Head? ParseHead(string text)
    {
        var lines = text.Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || first[0].Length == 0) return null;
        var head = new Head { Method = first[0] };
        var target = first[1];
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri)) return null;
            target = uri.AbsolutePath;
        }
        int q = target.IndexOf('?');
        if (q >= 0) target = target[..q];
        if (!target.StartsWith('/')) return null;
        head.Path = target;
        long? length = null;
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0) return null;
            var name = lines[i][..colon].Trim();
            var value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
                if (length != null && length != n) return null; // two lengths: which body is it?
                length = n;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) head.Chunked = true;
            else if (name.Equals("Expect", StringComparison.OrdinalIgnoreCase) && value.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                head.ExpectContinue = true;
        }
        head.ContentLength = length ?? 0;
        return head;
    }

    private static byte[] ErrorBody(string message) =>
        Encoding.UTF8.GetBytes(new JsonObject { ["error"] = message }.ToJsonString());

    /// <summary>Request bodies are small JSON objects; anything larger is refused unread.</summary>
    public const int MaxBody = 1 << 20;

    /// <summary>The body, read without holding a thread; status 413 when too large, 408 when it does not arrive in time.</summary>
    private async Task<(int status, byte[] body)> ReadBodyAsync(NetworkStream stream, Head head, byte[] rest, TimeSpan limit)
    {
        if (head.Chunked) return (501, Array.Empty<byte>());
        if (head.ContentLength > MaxBody) return (413, Array.Empty<byte>());
        if (head.ContentLength == 0) return (0, Array.Empty<byte>());
        if (head.ExpectContinue && rest.Length == 0)
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), _stop.Token).ConfigureAwait(false);
        var body = new byte[head.ContentLength];
        int have = Math.Min(rest.Length, body.Length);
        rest.AsSpan(0, have).CopyTo(body);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(limit);
        try
        {
            while (have < body.Length)
            {
                int n = await ReadAsync(stream, body, have, body.Length - have, cts.Token).ConfigureAwait(false);
                if (n == 0) throw new IOException("the client closed before its body ended");
                have += n;
            }
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return (408, Array.Empty<byte>());
        }
        return (0, body);
    }

    /// <summary>A read that gives up at the deadline even when the stream ignores the token.</summary>
    private static async Task<int> ReadAsync(Stream s, byte[] buf, int offset, int count, CancellationToken token)
    {
        var read = s.ReadAsync(buf, offset, count, token);
        var done = await Task.WhenAny(read, Task.Delay(Timeout.Infinite, token)).ConfigureAwait(false);
        if (done != read)
        {
            _ = read.ContinueWith(t => _ = t.Exception, TaskScheduler.Default); // observed, never rethrown
            throw new OperationCanceledException(token);
        }
        return await read.ConfigureAwait(false);
    }

    /// <summary>Status and body of one request.</summary>
    internal (int status, byte[] body) Route(string method, string path, byte[] body)
    {
        if (method == "GET" && path.StartsWith("/patches/", StringComparison.Ordinal)) return ServePatch(path["/patches/".Length..]);
        if (method != "POST") return (405, Array.Empty<byte>());
        var script = path.TrimStart('/');
        if (_options.FailScripts.TryGetValue(script, out var failStatus)) return (failStatus, Encoding.ASCII.GetBytes("forced failure"));
        JsonObject request;
        try
        {
            request = JsonNode.Parse(Xor(body)) as JsonObject ?? throw new JsonException("not an object");
            // Reading every key once turns a repeated key into a bad request here, not a failure later.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var kv in request)
                if (!seen.Add(kv.Key)) throw new JsonException("the key " + kv.Key + " appears twice");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (400, ErrorBody("bad request body"));
        }
        Received?.Invoke(script, request);
        if (_options.RawReplies.TryGetValue(script, out var raw)) return (200, Xor(Encoding.UTF8.GetBytes(raw)));
        JsonObject reply;
        switch (script)
        {
            case "getconfig.php": reply = ConfigReply(_options.GetConfig, true); break;
            case "ping.php": reply = ConfigReply(_options.Ping, false); break;
            case "analysis.php": AppendEvent(request); reply = new JsonObject { ["result"] = "ok" }; break;
            case "bindgame_nobase64.php": reply = BindReply(request); break;
            default: return (404, Array.Empty<byte>());
        }
        // The default encoder writes every non-ASCII character as a \u escape, as the game expects.
        return (200, Xor(Encoding.UTF8.GetBytes(reply.ToJsonString())));
    }

    private JsonObject ConfigReply(JsonObject template, bool withPatch)
    {
        var reply = new JsonObject();
        foreach (var (k, v) in template)
        {
            var value = v?.DeepClone();
            if (value is JsonValue jv && jv.TryGetValue<string>(out var s)) value = s.Replace("{base}", BaseUrl);
            reply[k] = value;
        }
        if (withPatch && reply["patch"] is JsonValue p && p.TryGetValue<string>(out var patch) && patch.Length > 0 &&
            !string.IsNullOrEmpty(_options.PatchPassword) && !reply.ContainsKey("patchkeyword"))
            reply["patchkeyword"] = _options.PatchPassword;
        if (_options.SendServerTime && !reply.ContainsKey("svr_time")) reply["svr_time"] = Clock().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return reply;
    }

    private JsonObject BindReply(JsonObject request)
    {
        var action = request["action"] switch
        {
            null => "",
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            _ => throw new FormatException("\"action\" must be a string"),
        };
        var reply = new JsonObject { ["action"] = action };
        if (_options.Bind[action] is JsonObject template)
        {
            foreach (var (k, v) in template)
                if (k != "action") reply[k] = v?.DeepClone();
        }
        else reply["result"] = "unknown";
        if (action == "checklevel" && !reply.ContainsKey("levels")) reply["levels"] = request["levels"]?.DeepClone();
        return reply;
    }

    private void AppendEvent(JsonObject request)
    {
        var line = new JsonObject
        {
            ["time"] = Clock(),
            ["deviceid"] = request["deviceid"]?.DeepClone(),
            ["channel"] = request["channel"]?.DeepClone(),
            ["build"] = request["build"]?.DeepClone(),
            ["et_key"] = request["et_key"]?.DeepClone(),
            ["et_val"] = request["et_val"]?.DeepClone(),
        };
        var text = line.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        lock (_analyticsGate)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_options.AnalyticsFile));
            if (dir != null) Directory.CreateDirectory(dir);
            File.AppendAllText(_options.AnalyticsFile, text, new UTF8Encoding(false));
        }
    }

    private (int, byte[]) ServePatch(string name)
    {
        name = Uri.UnescapeDataString(name);
        // Only plain file names inside the patch folder: no separators, no "..".
        if (!SafeFileName.IsMatch(name) || name.Contains("..", StringComparison.Ordinal)) return (404, Array.Empty<byte>());
        var file = Path.Combine(_options.PatchFolder, name);
        return File.Exists(file) ? (200, File.ReadAllBytes(file)) : (404, Array.Empty<byte>());
    }
}
