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
public sealed class ReferenceServer : IDisposable
{
    private static readonly Regex SafeFileName = new("^[A-Za-z0-9][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant);
    private readonly ServerOptions _options;
    private readonly byte[] _key;
    private readonly object _analyticsGate = new();
    private HttpListener? _listener;
    private Task? _loop;
    private int _requests;

    public ServerOptions Options => _options;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>Requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);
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
        if (port == 0)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        Port = port;
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public void Dispose()
    {
        try { _listener?.Stop(); _listener?.Close(); }
        catch (ObjectDisposedException) { }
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
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Handle(ctx);
        }
    }

    /// <summary>Seconds a client has to send its whole body.</summary>
    public TimeSpan BodyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    private async Task Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url?.AbsolutePath ?? "/";
        int status = 500;
        try
        {
            byte[] body;
            var request = await ReadBodyAsync(ctx.Request, BodyTimeout).ConfigureAwait(false);
            if (request.status != 0) (status, body) = (request.status, ErrorBody(request.status == 413 ? "request body too large" : "request body not received in time"));
            else
            {
                try { (status, body) = Route(ctx.Request.HttpMethod, path, request.body); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
                {
                    // Input the handlers cannot use (a value of the wrong kind, a repeated key): the client's fault.
                    (status, body) = (400, ErrorBody("bad request: " + e.Message));
                }
                catch (Exception e) when (e is not (HttpListenerException or IOException or ObjectDisposedException))
                {
                    Logged?.Invoke($"{ctx.Request.HttpMethod} {path} failed: {e.GetType().Name}: {e.Message}");
                    (status, body) = (500, ErrorBody("internal error"));
                }
            }
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = status == 200 ? "application/octet-stream" : "application/json";
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            status = 0; // the client went away
        }
        finally
        {
            try { ctx.Response.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            Interlocked.Increment(ref _requests);
            Logged?.Invoke($"{ctx.Request.HttpMethod} {path} {status}");
        }
    }

    private static byte[] ErrorBody(string message) =>
        Encoding.UTF8.GetBytes(new JsonObject { ["error"] = message }.ToJsonString());

    /// <summary>Request bodies are small JSON objects; anything larger is refused unread.</summary>
    public const int MaxBody = 1 << 20;

    /// <summary>The body, read without holding a thread; status 413 when too large, 408 when it does not arrive in time.</summary>
    private static async Task<(int status, byte[] body)> ReadBodyAsync(HttpListenerRequest request, TimeSpan limit)
    {
        if (!request.HasEntityBody) return (0, Array.Empty<byte>());
        if (request.ContentLength64 > MaxBody) return (413, Array.Empty<byte>());
        using var cts = new CancellationTokenSource(limit);
        using var ms = new MemoryStream();
        var buf = new byte[8192];
        try
        {
            int n;
            while ((n = await ReadAsync(request.InputStream, buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBody) return (413, Array.Empty<byte>());
                ms.Write(buf, 0, n);
            }
        }
        catch (OperationCanceledException)
        {
            return (408, Array.Empty<byte>());
        }
        return (0, ms.ToArray());
    }

    /// <summary>A read that gives up at the deadline even when the stream ignores the token.</summary>
    private static async Task<int> ReadAsync(Stream s, byte[] buf, CancellationToken token)
    {
        var read = s.ReadAsync(buf, 0, buf.Length, token);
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
