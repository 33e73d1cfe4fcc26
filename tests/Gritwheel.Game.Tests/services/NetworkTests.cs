/*
 * Tests the network layer at three levels: the cipher and base parameters as direct calls, the
 * reply states against a small HTTP listener, and analytics and ping against the shared test
 * server. A request made by Net.Send is driven to its end by Complete, then
 * Network.OnRequestFinish turns its state into a success flag, a text and a log line. Ping replies
 * land in static fields of DataManager, CommonDefine and Network, so the ping tests check their
 * results there. CreateServices must run before Net is used, which the two server-backed classes
 * do in their constructors.
 */
using Gritwheel.Engine.Tests.Net;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

public sealed class NetworkEnvelopeTests : NetworkTestBase
{
    /// <summary>
    /// The cases cover an empty body, one shorter than the 96-byte key, one long enough to make the
    /// key wrap round, and text whose UTF-8 bytes outnumber its characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"deviceid\":\"abc\"}")]
    [InlineData("a body longer than the key: 0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789")]
    [InlineData("多字节的正文")]
    public void Enciphering_twice_gives_the_bytes_back(string text)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        var once = Network.ASCIIOR_ENC(plain);
        Assert.Equal(plain.Length, once.Length);
        // An empty body is left out because two empty arrays compare equal and NotEqual would
        // fail.
        if (plain.Length > 0) Assert.NotEqual(plain, once);
        // XOR with the same key byte undoes itself, so one method both enciphers and deciphers.
        Assert.Equal(plain, Network.ASCIIOR_ENC(once));
    }

    [Fact]
    public void Key_repeats_every_96_bytes()
    {
        var key = Encoding.UTF8.GetBytes(BuildSettings.RequestKey);
        Assert.Equal(96, key.Length);
        // Zero XOR a key byte gives the key byte, so the output shows the key stream itself. 200
        // bytes hold two full turns and eight bytes of a third: index 96 gives key[0] again and
        // index 199 gives key[7].
        var zeros = new byte[200];
        var enc = Network.ASCIIOR_ENC(zeros);
        for (int i = 0; i < zeros.Length; i++) Assert.Equal(key[i % 96], enc[i]);
    }

    [Fact]
    public void Base_parameters_come_in_order_with_their_types()
    {
        Host.Returns("GetChannel", "GOOGLE");
        // The language is static and outlives this test, so the finally block sets it back to En
        // even when an assertion fails.
        DataManager._language = _eLanguage.Zh;
        try
        {
            var p = new JsonObject { ["first"] = 1 };
            Network.AddBaseInfoToParam(p);
            // JsonObject keeps insertion order, so a parameter already present stays in front and
            // the base ones follow it.
            Assert.Equal(new[] { "first", "deviceid", "build", "lan", "channel", "pkg" }, p.Select(kv => kv.Key).ToArray());
            Assert.Equal(DataManager.GetDeviceID(), p["deviceid"]!.GetValue<string>());
            // Comparing the whole string pins the JSON types too: build is a bare number, while
            // lan is the enum's name in quotes.
            Assert.Equal("{\"first\":1,\"deviceid\":\"" + DataManager.GetDeviceID() + "\",\"build\":10,\"lan\":\"Zh\",\"channel\":\"GOOGLE\",\"pkg\":\"com.fenlow.Gritwheel\"}",
                p.ToJsonString());
        }
        finally { DataManager._language = _eLanguage.En; }
    }
}

/// <summary>Reply states against a loopback listener of the test's own.</summary>
public sealed class NetworkReplyStateTests : NetworkTestBase
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    /// <summary>
    /// Ends the accept loop and also cuts short a delayed slow.php reply, so neither outlives the
    /// test.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public NetworkReplyStateTests()
    {
        // Port 0 asks the system for a free port. The probe is stopped before the HttpListener
        // starts, because the listener needs a definite port number in its prefix and could not
        // share one still held.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}";
        // An HttpListener prefix must end in a slash, while _base stays without one for use as the
        // client's address.
        _listener.Prefixes.Add(_base + "/");
        _listener.Start();
        _ = System.Threading.Tasks.Task.Run(Serve);
        CreateServices();
    }

    /// <summary>
    /// Accepts requests until the listener is stopped. Each one is answered on a task of its own,
    /// so a slow reply does not hold up the next request.
    /// </summary>
    private async System.Threading.Tasks.Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that ends the loop; the
            // token alone is looked at only between requests.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = System.Threading.Tasks.Task.Run(async () =>
            {
                // Writing to a client that gave up, or a delay cancelled by Dispose, throws here.
                // The exception is dropped because the test judges the client's side, and the
                // response is closed either way.
                try
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    // Three seconds is ten times the 0.3 second limit set in the slow reply test,
                    // so the client gives up well before the answer comes.
                    if (path == "/slow.php") await System.Threading.Tasks.Task.Delay(3000, _stop.Token);
                    ctx.Response.StatusCode = path == "/fail.php" ? 500 : 200;
                    if (path == "/fail.php") ctx.Response.StatusDescription = "Internal Server Error";
                    // The failing path sends the same enciphered body as the others, which lets
                    // the 500 test check that an error's text is deciphered too.
                    await ctx.Response.OutputStream.WriteAsync(Network.ASCIIOR_ENC(Encoding.UTF8.GetBytes("{\"ok\":\"yes\"}")));
                }
                catch (Exception) { }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    /// <summary>
    /// The token is cancelled first to wake delayed replies, then the listener is stopped to
    /// release Serve, and the base class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        base.Dispose();
    }

    /// <summary>
    /// Runs a request to its end and then calls OnRequestFinish itself. The callbacks given to Send
    /// are empty, so the result is handled only here; decode set to false leaves the text
    /// enciphered.
    /// </summary>
    private (bool ok, string text, HttpRequest req) Finish(HttpRequest req, bool decode = true)
    {
        Complete(req);
        bool ok = Network.OnRequestFinish(req, out var text, decode);
        return (ok, text, req);
    }

    [Fact]
    public void Success_gives_the_deciphered_text()
    {
        Net._strBaseUrl = _base;
        var (ok, text, _) = Finish(Net.Send("ok.php", new JsonObject(), _ => { }));
        Assert.True(ok);
        Assert.Equal("{\"ok\":\"yes\"}", text);
        var (rawOk, raw, _) = Finish(Net.Send("ok.php", new JsonObject(), _ => { }), decode: false);
        Assert.True(rawOk);
        Assert.NotEqual("{\"ok\":\"yes\"}", raw);
    }

    [Fact]
    public void Server_error_status_is_a_warning_and_false()
    {
        Net._strBaseUrl = _base;
        var (ok, text, _) = Finish(Net.Send("fail.php", new JsonObject(), _ => { }));
        Assert.False(ok);
        // A false result still carries the deciphered body, which also ends up in the warning
        // below.
        Assert.Equal("{\"ok\":\"yes\"}", text);
        Assert.True(Logs.Contains(LogLevel.Warning,
            "Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: {\"ok\":\"yes\"}"));
    }

    [Fact]
    public void Refused_connection_is_an_error()
    {
        // The port is taken and given back at once, so nothing listens there and the connection is
        // refused instead of hanging.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Net._strBaseUrl = $"http://127.0.0.1:{port}";
        var (ok, _, req) = Finish(Net.Send("ping.php", new JsonObject(), _ => { }));
        Assert.False(ok);
        Assert.Equal(HttpRequestState.Error, req.state);
        Assert.True(Logs.Contains(LogLevel.Error, "Request Finished with Error! Error"));
        Assert.True(Logs.Contains(LogLevel.Error, "Result: "));
    }

    [Fact]
    public void Slow_reply_is_a_processing_time_out()
    {
        Net._strBaseUrl = _base;
        // The listener accepts the connection and only the answer is late, so the state must be
        // TimedOut and not ConnectionTimedOut.
        Net.timeout = 0.3f;
        var (ok, _, req) = Finish(Net.Send("slow.php", new JsonObject(), _ => { }));
        Assert.False(ok);
        Assert.Equal(HttpRequestState.TimedOut, req.state);
        Assert.True(Logs.Contains(LogLevel.Error, "Processing the request Timed Out! TimedOut"));
    }

    [Fact]
    public void Connect_that_never_completes_is_a_connection_time_out()
    {
        using var stalled = new StalledListener();
        Net._strBaseUrl = $"http://127.0.0.1:{stalled.Port}";
        // Only the connect limit is shortened, so the state shows which of the two limits ended
        // the request.
        Net.connectTimeout = 0.3f;
        var (ok, _, req) = Finish(Net.Send("ping.php", new JsonObject(), _ => { }));
        Assert.False(ok);
        Assert.Equal(HttpRequestState.ConnectionTimedOut, req.state);
        Assert.True(Logs.Contains(LogLevel.Error, "Connection Timed Out! ConnectionTimedOut"));
    }

    [Fact]
    public void Aborted_request_is_a_warning()
    {
        Net._strBaseUrl = _base;
        // The slow path keeps the request unanswered, so Abort reaches it while it is still
        // pending.
        var req = Net.Send("slow.php", new JsonObject(), _ => { });
        req.Abort();
        var (ok, _, _) = Finish(req);
        Assert.False(ok);
        Assert.Equal(HttpRequestState.Aborted, req.state);
        Assert.True(Logs.Contains(LogLevel.Warning, "Request Aborted! Aborted"));
    }

    [Fact]
    public void Without_an_address_requests_fail_at_once_without_a_connection()
    {
        Net._strBaseUrl = "";
        // The shared server is still up at its own address; an unchanged count shows that the
        // request did not reach it.
        int before = Server.RequestCount;
        var req = Net.Send("getconfig.php", new JsonObject(), _ => { });
        GameLoop.Step(Dt);
        FramesUntil(() => req.isDone);
        Assert.Equal(HttpRequestState.Error, req.state);
        Assert.Equal(before, Server.RequestCount);
    }
}

/// <summary>Analytics and ping against the reference server.</summary>
public sealed class NetworkServerTests : NetworkTestBase
{
    public NetworkServerTests() => CreateServices();

    [Fact]
    public void Base_url_is_read_from_the_build_settings_when_first_active()
    {
        Assert.Equal(Server.BaseUrl, Net._strBaseUrl);
        Assert.Same(Net, Network.inst);
    }

    [Fact]
    public void Analytics_event_reaches_the_server_with_its_key_and_value()
    {
        // Each event is completed before the next is sent, which fixes the order of the lines read
        // back from the server.
        Complete(Analytics.SendEvent("开始关卡", "3"));
        Complete(Analytics.SendEvent("启动游戏", ""));
        var lines = AnalyticsLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("开始关卡", lines[0]["et_key"]!.GetValue<string>());
        Assert.Equal("3", lines[0]["et_val"]!.GetValue<string>());
        Assert.Equal("启动游戏", lines[1]["et_key"]!.GetValue<string>());
        Assert.Equal(DataManager.GetDeviceID(), lines[1]["deviceid"]!.GetValue<string>());
        Assert.Equal("ANDROID", lines[1]["channel"]!.GetValue<string>());
    }

    [Fact]
    public void Ping_applies_server_time_and_restarts_the_running_clock()
    {
        Server.Options.Ping = new JsonObject { ["self_ad_show_delay"] = "30", ["svr_time"] = "1700000000", ["ping_interval"] = "120", ["share_url"] = "http://s" };
        // Starts away from zero so that the reset by the ping can be seen.
        DataManager._runningTime = 55f;
        Complete(Net.RequestPing());
        Assert.Equal(1700000000u, DataManager._serverTime.data);
        Assert.Equal(0f, DataManager._runningTime);
        Assert.Equal(30u, CommonDefine.self_ad_show_delay);
        Assert.Equal(120, CommonDefine.ping_interval);
        Assert.Equal("http://s", CommonDefine.share_url);
    }

    [Fact]
    public void Ping_stops_at_a_malformed_value()
    {
        Server.Options.SendServerTime = false;
        // "soon" is not a number, so handling stops there: splash_waittime is already applied and
        // stays 7, while the server time, the running clock and the interval keep their earlier
        // values.
        Server.Options.Ping = new JsonObject { ["splash_waittime"] = "7", ["self_ad_show_delay"] = "soon", ["svr_time"] = "1700000000", ["ping_interval"] = "5" };
        DataManager._runningTime = 9f;
        Complete(Net.RequestPing());
        Assert.Equal(7, CommonDefine.splash_waittime);
        Assert.Equal(0u, DataManager._serverTime.data);
        Assert.Equal(9f, DataManager._runningTime);
        Assert.Equal(600, CommonDefine.ping_interval);
        Assert.True(Logs.Contains(LogLevel.Error, "Ping reply handling stopped"));
    }

    [Fact]
    public void Ping_new_version_needs_its_url()
    {
        Server.Options.Ping = new JsonObject { ["newversion"] = "1", ["newversion_url"] = "http://store/new" };
        Complete(Net.RequestPing());
        Assert.True(Network._newVersion);
        Assert.Equal("http://store/new", Network._newVersionURL);
        // The second reply says 0 and must clear the flag set by the first, so the flag follows
        // the latest ping.
        Server.Options.Ping = new JsonObject { ["newversion"] = "0" };
        Complete(Net.RequestPing());
        Assert.False(Network._newVersion);
    }

    [Fact]
    public void Non_ascii_reply_text_arrives_intact_because_the_server_escapes_it()
    {
        // The reply is read as text before it is deciphered, so raw non-ASCII bytes would not survive.
        Server.Options.Ping = new JsonObject { ["share_url"] = "http://例子.cn/分享?t=赛车", ["self_ad_url"] = "é<&>'+" };
        Complete(Net.RequestPing());
        Assert.Equal("http://例子.cn/分享?t=赛车", CommonDefine.share_url);
        // The default System.Text.Json encoder escapes these punctuation marks as well as the
        // accented letter, so this covers more than non-ASCII text.
        Assert.Equal("é<&>'+", CommonDefine.self_ad_url);
    }

    [Fact]
    public void Failed_ping_changes_nothing()
    {
        Server.Options.FailScripts["ping.php"] = 500;
        // A usable value is still set here, so a client that ignored the status code would show 5
        // instead of 600.
        Server.Options.Ping = new JsonObject { ["ping_interval"] = "5" };
        Complete(Net.RequestPing());
        Assert.Equal(600, CommonDefine.ping_interval);
        Assert.Equal(0u, DataManager._serverTime.data);
    }
}
