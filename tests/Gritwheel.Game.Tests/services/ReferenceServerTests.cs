/*
 * Runs a live ReferenceServer on a loopback port and talks to it in two ways: Post sends whole
 * requests through HttpClient, and raw TcpClient connections leave a request unfinished. The test
 * framework builds a new instance for each case, so each gets its own server and temporary folder
 * and may change the server's timeouts without touching other cases. The stalling tests open their
 * bad connections first and then call Post, to show that an ordinary request is still answered.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Server;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The reference server answers bad input with 400, its own faults with 500, and is not held up by slow clients.</summary>
public sealed class ReferenceServerTests : IDisposable
{
    /// <summary>
    /// Only the server is given the key. The tests encipher and decipher through the server's own
    /// Xor, so the two sides cannot disagree on it.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private readonly ReferenceServer _server;
    /// <summary>
    /// The timeout turns a server that never answers into a failed test rather than a hung run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gw-server-" + Guid.NewGuid().ToString("N"));

    public ReferenceServerTests()
    {
        Directory.CreateDirectory(_dir);
        _server = new ReferenceServer(new ServerOptions
        {
            RequestKey = Key,
            PatchFolder = _dir,
            AnalyticsFile = Path.Combine(_dir, "a.jsonl"),
            Bind = new JsonObject { ["checkbindcode"] = new JsonObject { ["result"] = "success", ["reward"] = "5" } },
        });
        // Port 0 asks the system for a free port, so tests read BaseUrl and Port instead of
        // assuming a number.
        _server.Start(0);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        // A folder that is still in use must not fail a test that has passed; exceptions other
        // than IOException still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private async System.Threading.Tasks.Task<(HttpStatusCode status, string body)> Post(string script, string json)
    {
        var content = new ByteArrayContent(_server.Xor(Encoding.UTF8.GetBytes(json)));
        using var resp = await _http.PostAsync(_server.BaseUrl + "/" + script, content);
        // The body is returned as received: an error can be parsed directly, while a successful
        // bind reply must go through Xor first.
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("{\"action\":5}")]
    [InlineData("{\"action\":[\"checkbindcode\"]}")]
    [InlineData("{\"action\":{\"a\":1}}")]
    [InlineData("{\"action\":\"checkbindcode\",\"action\":\"checklevel\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public async System.Threading.Tasks.Task Bad_input_gets_a_400_with_a_short_json_error(string json)
    {
        var (status, body) = await Post("bindgame_nobase64.php", json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The error is parsed without Xor, so it has to be sent as plain JSON. A body without an
        // error member throws here and fails the case too.
        Assert.True(JsonNode.Parse(body)!["error"]!.GetValue<string>().Length > 0);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_sound_bind_request_is_answered()
    {
        var (status, body) = await Post("bindgame_nobase64.php", "{\"action\":\"checkbindcode\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        // Latin-1 turns each character up to 255 into the byte of the same value, which gives Xor
        // the bytes it needs to undo the cipher.
        var reply = JsonNode.Parse(_server.Xor(Encoding.Latin1.GetBytes(body)))!;
        Assert.Equal("success", reply["result"]!.GetValue<string>());
    }

    [Fact]
    public async System.Threading.Tasks.Task Clients_that_never_send_their_body_do_not_hold_up_a_sound_request()
    {
        var stalled = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 50; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, _server.Port);
                // The blank line completes the headers and announces 100 bytes that are never
                // sent, so the server is left waiting for the body.
                var head = Encoding.ASCII.GetBytes($"POST /ping.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n");
                await c.GetStream().WriteAsync(head);
                stalled.Add(c);
            }
            await System.Threading.Tasks.Task.Delay(200); // let the server take them all
            var sw = Stopwatch.StartNew();
            var (status, _) = await Post("ping.php", "{\"deviceid\":\"d\"}");
            Assert.Equal(HttpStatusCode.OK, status);
            // The limit is below the 5 second body timeout, so a reply that came only after the
            // stalled clients had timed out would fail.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), $"a sound request waited {sw.Elapsed}");
        }
        finally
        {
            foreach (var c in stalled) c.Dispose();
        }
    }

    /// <summary>
    /// The first string only names the case in failure messages; the second picks the behaviour.
    /// "none" matches no branch in the test, so that client connects and stays silent.
    /// </summary>
    public static TheoryData<string, string> UnfinishedHeads() => new()
    {
        { "sent in part, then silence", "once" },
        { "a byte at a time for ever", "trickle" },
        { "nothing at all", "none" },
    };

    [Theory]
    [MemberData(nameof(UnfinishedHeads))]
    public async System.Threading.Tasks.Task A_client_whose_headers_never_end_is_closed_at_the_header_deadline(string what, string how)
    {
        Assert.Equal(_server.BodyTimeout, _server.HeaderTimeout); // headers get the same 5 s as bodies
        Assert.Equal(TimeSpan.FromSeconds(5), _server.HeaderTimeout);
        // Shortened only after the default has been checked, so that the case need not wait the
        // full 5 seconds.
        _server.HeaderTimeout = TimeSpan.FromMilliseconds(300);
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = c.GetStream();
        // The text breaks off inside a header name and holds no blank line, so even when repeated
        // it never ends the headers.
        var head = Encoding.ASCII.GetBytes("POST /ping.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Len");
        if (how == "once") await stream.WriteAsync(head);

        // Waits on the server closing the connection; the limit is generous on purpose.
        var sw = Stopwatch.StartNew();
        var reply = new MemoryStream();
        var buf = new byte[1024];
        int sent = 0;
        bool closed = false;
        while (!closed)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"{what}: the connection is still open after {sw.Elapsed}");
            if (how == "trickle")
            {
                try { await stream.WriteAsync(head.AsMemory(sent++ % head.Length, 1)); }
                catch (IOException) { closed = true; break; }
            }
            // The short wait keeps the loop turning, so a trickling client sends its next byte
            // about every 50 ms and the 30 second limit is checked again. A cancelled read only
            // means that nothing has arrived yet; zero bytes or an IOException means the server
            // has closed.
            using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
            try
            {
                int n = await stream.ReadAsync(buf, wait.Token);
                if (n == 0) closed = true;
                else reply.Write(buf, 0, n);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { closed = true; }
        }
        Assert.StartsWith("HTTP/1.1 408 ", Encoding.ASCII.GetString(reply.ToArray()));

        // The server still answers the next client.
        var (status, _) = await Post("ping.php", "{\"deviceid\":\"d\"}");
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
