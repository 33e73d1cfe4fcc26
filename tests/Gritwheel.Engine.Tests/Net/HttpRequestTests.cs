/*
 * Checks the outcomes of an HttpRequest: success, server error, refused connection, unusable
 * address, both kinds of time-out and abort. The constructor starts a local HttpListener on a free
 * port, and Serve answers by path on background tasks while the test thread steps frames in Run
 * until the callback arrives. xUnit builds a new instance for each test, so each has its own
 * server, which Dispose shuts down. The stalled connect and the refused connection use ports of
 * their own instead.
 */
using System.Net;
using System.Net.Sockets;

namespace Gritwheel.Engine.Tests.Net;

/// <summary>Requests against a loopback listener the test owns.</summary>
public sealed class HttpRequestTests : EngineTest
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    /// <summary>
    /// Shared by the accept loop and the slow handler, so one Cancel in Dispose reaches both.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public HttpRequestTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The probe is stopped before
    /// returning so the caller can bind that number, or, in the refused connection test, find
    /// nobody listening on it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes a pending wait throw, which is how the loop ends when no
            // further request comes.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request gets its own task so that a slow reply does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                try
                {
                    if (path == "/echo")
                    {
                        using var ms = new MemoryStream();
                        await ctx.Request.InputStream.CopyToAsync(ms);
                        var body = ms.ToArray();
                        ctx.Response.StatusCode = 200;
                        await ctx.Response.OutputStream.WriteAsync(body);
                    }
                    else if (path == "/fail")
                    {
                        ctx.Response.StatusCode = 500;
                        ctx.Response.StatusDescription = "Internal Server Error";
                        await ctx.Response.OutputStream.WriteAsync("broken"u8.ToArray());
                    }
                    else if (path == "/slow")
                    {
                        // Ten times the 0.3 s limit of the time-out test. Cancelling the token
                        // throws here, so the handler goes on to abort the response rather than
                        // outlive the test.
                        await Task.Delay(3000, _stop.Token);
                        ctx.Response.StatusCode = 200;
                    }
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public override void Dispose()
    {
        // Cancel comes before Close, so the loop condition and any slow reply already see the stop
        // when the listener goes away.
        _stop.Cancel();
        _listener.Close();
        base.Dispose();
    }

    /// <summary>Steps frames until the callback has run on the main thread.</summary>
    private static HttpRequest Run(HttpRequest req, Action? afterSend = null)
    {
        HttpRequest? done = null;
        int callbackThread = -1;
        req.Send(r => { done = r; callbackThread = Environment.CurrentManagedThreadId; });
        afterSend?.Invoke();
        var until = DateTime.UtcNow.AddSeconds(60); // generous: a loaded machine can be slow on loopback
        // The test thread must keep stepping frames while it waits; the sleep gives the server and
        // network tasks time to work between them.
        while (done == null && DateTime.UtcNow < until) { GameLoop.Step(Dt); Thread.Sleep(5); }
        Assert.NotNull(done);
        // The callback has to run on the thread that steps the frames, not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        return done!;
    }

    [Fact]
    public void Post_echoes_raw_bytes_with_success()
    {
        var body = new byte[] { 0, 1, 2, 250, 255 };
        var r = Run(HttpRequest.Post(_base + "echo", body));
        Assert.Equal(HttpRequestState.Finished, r.state);
        Assert.True(r.isSuccess);
        Assert.Equal(200, r.statusCode);
        Assert.Equal(body, r.responseBytes);
    }

    [Fact]
    public void Server_error_is_a_finished_request_with_its_status()
    {
        var r = Run(HttpRequest.Get(_base + "fail"));
        Assert.Equal(HttpRequestState.Finished, r.state);
        Assert.False(r.isSuccess);
        Assert.Equal(500, r.statusCode);
        Assert.Equal("Internal Server Error", r.statusMessage);
        Assert.Equal("broken", r.responseText);
    }

    [Fact]
    public void Refused_connection_is_an_error()
    {
        // The port was just released, so nothing is listening there and the connect is refused.
        var r = Run(HttpRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        Assert.Equal(HttpRequestState.Error, r.state);
        Assert.False(r.isSuccess);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void Unusable_address_is_an_error(string url)
    {
        var r = Run(HttpRequest.Get(url));
        Assert.Equal(HttpRequestState.Error, r.state);
    }

    [Fact]
    public void Slow_reply_times_out()
    {
        var req = HttpRequest.Get(_base + "slow");
        req.timeout = 0.3f;
        var r = Run(req);
        Assert.Equal(HttpRequestState.TimedOut, r.state);
    }

    [Fact]
    public void Connect_that_never_completes_is_a_connection_time_out()
    {
        // Must stay open until Run returns, since its filled backlog is what keeps the connect
        // pending.
        using var stalled = new StalledListener();
        var req = HttpRequest.Get($"http://127.0.0.1:{stalled.Port}/");
        // The two limits are far apart so that the final state shows which one ran out: 0.3 s to
        // connect against 10 s overall.
        req.connectTimeout = 0.3f;
        req.timeout = 10f;
        var r = Run(req);
        Assert.Equal(HttpRequestState.ConnectionTimedOut, r.state);
    }

    [Fact]
    public void Abort_ends_in_aborted()
    {
        var req = HttpRequest.Get(_base + "slow");
        // The abort is issued right after Send, long before the 3 s reply could finish the
        // request.
        var r = Run(req, () => req.Abort());
        Assert.Equal(HttpRequestState.Aborted, r.state);
    }
}
