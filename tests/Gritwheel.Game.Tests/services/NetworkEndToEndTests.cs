/*
 * Runs the reference server as a separate process and lets the game's services talk to it over
 * loopback. StartServerProcess writes the configuration, launches the server and returns its
 * address once the server has printed its ready line. The single test then goes through
 * configuration, patch download, analytics and ping in that order, comparing the values the game
 * holds with the files and settings on the server side. Output from the server and from the game's
 * log is merged into the test output, and Dispose ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Xunit.Abstractions;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// The reference server as its own process, started from its configuration file the way a developer
/// starts it, and the game's services pointed at it: configuration, signed patch, analytics, ping.
/// </summary>
public sealed class NetworkEndToEndTests : NetworkTestBase
{
    private readonly ITestOutputHelper _out;
    private Process? _server;

    public NetworkEndToEndTests(ITestOutputHelper output) => _out = output;

    private string StartServerProcess(string folder, string patchFile, string password)
    {
        // Port 0 lets the system pick a free port; the probe must be stopped before the server can
        // bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var config = new JsonObject
        {
            ["port"] = port,
            ["requestKey"] = BuildSettings.RequestKey,
            ["patchFolder"] = "patches",
            ["analyticsFile"] = "analytics.jsonl",
            ["patchPasswordEnv"] = "GW_TEST_PATCH_PASSWORD",
            ["getconfig"] = new JsonObject { ["newversion"] = "0", ["ping_interval"] = "300", ["patch"] = "{base}/patches/" + patchFile },
            ["ping"] = new JsonObject { ["ping_interval"] = "450" },
        };
        File.WriteAllText(Path.Combine(folder, "config.json"), config.ToJsonString());

        // Redirected output and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gritwheel.Server.dll"));
        psi.ArgumentList.Add("--config");
        psi.ArgumentList.Add(Path.Combine(folder, "config.json"));
        // The configuration file holds only the name of this variable, so the password itself is
        // never written to it.
        psi.Environment["GW_TEST_PATCH_PASSWORD"] = password;
        _server = Process.Start(psi)!;
        var ready = new TaskCompletionSource<string>();
        // Handlers are attached before reading begins, so the ready line cannot be missed.
        _server.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and is not a line of output.
            if (e.Data == null) return;
            // Server output arrives on other threads while the game's log is echoed too, so
            // writers share this lock.
            lock (_out) _out.WriteLine("[server] " + e.Data);
            if (e.Data.StartsWith("Reference server on", StringComparison.Ordinal)) ready.TrySetResult(e.Data);
        };
        _server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.WriteLine("[server:err] " + e.Data); };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "the server process did not start");
        return $"http://127.0.0.1:{port}";
    }

    public override void Dispose()
    {
        // The pattern covers a server that was never started as well as one that has already
        // ended.
        if (_server is { HasExited: false })
        {
            // The process goes first because its files lie inside the data folder that the base
            // class set up.
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Services_fetch_a_signed_patch_and_send_analytics_to_the_server_process()
    {
        var folder = Path.Combine(DataDir, "server");
        Directory.CreateDirectory(Path.Combine(folder, "patches"));
        var layout = Encoding.UTF8.GetBytes("<level name=\"from the patch\"/>");
        // Signed with the test key whose public half the base class put into the settings. The
        // password is otherwise given only to the server process, so the game must learn it from
        // there.
        File.WriteAllBytes(Path.Combine(folder, "patches", "demo.zip"), SignedArchive(new[] { ("level_demo.xml", layout) }, "demo-pw"));
        var baseUrl = StartServerProcess(folder, "demo.zip", "demo-pw");
        // Replaces the address of the in-process server, and has to happen before the services are
        // created.
        BuildSettings.Set("configBaseUrl", baseUrl);
        CreateServices();

        Log.Written += Echo;
        try
        {
            var loading = new GameLoading();
            Complete(loading.RequestConifg());
            Assert.NotNull(loading._patchRequest);
            Complete(loading._patchRequest);
            Assert.True(GameLoading._netconfigReady);
            Assert.Equal(300, CommonDefine.ping_interval);
            // The configuration above names no "svr_time", so a value here shows that the server
            // adds its own.
            Assert.NotEqual(0u, DataManager._serverTime.data);
            Assert.Equal(baseUrl + "/patches/demo.zip", DataManager.GetLocalPatch());
            // Reading the level's text proves that the archive was downloaded, accepted and opened
            // with the right password.
            using (var reader = new StreamReader(DataManager.LoadLevelXML("level_demo")!))
                Assert.Equal("<level name=\"from the patch\"/>", reader!.ReadToEnd());

            // Waiting for each event in turn fixes the order of the lines and makes sure they are
            // written before the file is read.
            Complete(Analytics.SendEvent("启动游戏", ""));
            Complete(Analytics.SendEvent("开始关卡", "1"));
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
            foreach (var l in lines) _out.WriteLine("[analytics.jsonl] " + l);
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"et_key\":\"开始关卡\"", lines.Last(), StringComparison.Ordinal);

            Complete(Net.RequestPing());
            // The ping reply replaces the 300 that came with the configuration.
            Assert.Equal(450, CommonDefine.ping_interval);
        }
        finally { Log.Written -= Echo; }

        void Echo(Log.Entry e) { lock (_out) _out.WriteLine($"[game:{e.Level}] {e.Text}"); }
    }
}
