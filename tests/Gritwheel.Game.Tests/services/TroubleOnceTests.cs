using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>A disk that refuses every save and a server that is down: one line each, then a count.</summary>
public sealed class SaveTroubleOnceTests : SaveTestBase
{
    private int Lines(string fragment) => Logs.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_disk_that_refuses_every_save_is_said_once_counted_summed_up_and_said_again_after_it_cleared()
    {
        ExpectError("the save could not be written");
        var u = UserData.Load();
        Assert.True(u.Save());
        // The fixed temporary file cannot be made: every save fails the same way, as on a read-only disk.
        var tmp = Path.Combine(DataDir, ".gritwheel.data.tmp");
        Directory.CreateDirectory(tmp);
        for (int i = 0; i < 6; i++) Assert.False(u.Save());
        Assert.Equal(1, Lines("the save could not be written"));

        LogOnce.Flush("this race");
        Assert.Equal(1, Lines("(again 5 more times this race) UserData: the save could not be written"));
        Assert.False(u.Save());
        Assert.Equal(2, Lines("the save could not be written")); // the next race: counted, not said

        Directory.Delete(tmp);
        Assert.True(u.Save()); // cleared: the last count is summed up, and a new failure is news again
        Assert.Equal(1, Lines("(again 1 more time before it cleared) UserData"));
        Directory.CreateDirectory(tmp);
        Assert.False(u.Save());
        Assert.Equal(2, Lines("UserData: the save could not be written") - Lines("(again"));
        Directory.Delete(tmp);
    }
}

public sealed class NetworkTroubleOnceTests : NetworkTestBase
{
    public NetworkTroubleOnceTests() => CreateServices();

    private int Lines(string fragment) => Logs.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_server_that_is_down_is_one_line_for_every_request_until_it_answers()
    {
        ExpectError("Request Finished with Error!");
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Net._strBaseUrl = $"http://127.0.0.1:{port}";
        foreach (var php in new[] { "ping.php", "analysis.php", "getconfig.php", "ping.php" })
        {
            var req = Complete(Net.Send(php, new JsonObject(), r => Network.OnRequestFinish(r, out _, true)));
            Assert.Equal(HttpRequestState.Error, req.state);
        }
        // Before: two lines per request, eight here.
        Assert.Equal(1, Lines("Request Finished with Error! Error Result: "));
        Assert.Equal(1, Logs.Entries.Count(e => e.Level == LogLevel.Error));

        LogOnce.Flush("this run");
        Assert.Equal(1, Lines("(again 3 more times this run) Request Finished with Error!"));

        // Another server's failure is its own trouble.
        Net._strBaseUrl = "http://127.0.0.1:1";
        Complete(Net.Send("ping.php", new JsonObject(), r => Network.OnRequestFinish(r, out _, true)));
        Assert.Equal(2, Lines("Request Finished with Error!") - Lines("(again"));

        // The reference server answers: its troubles are over.
        Net._strBaseUrl = Server.BaseUrl;
        Assert.True(Complete(Net.RequestPing()).isSuccess);
    }
}
