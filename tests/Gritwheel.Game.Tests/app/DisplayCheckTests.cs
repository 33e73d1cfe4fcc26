/*
 * Tests the display check at two levels. The first test calls DisplayCheck.Check directly, with a
 * Unix socket and a TCP listener of its own standing in for X servers, so the result does not hang
 * on the machine's real display. The second starts the built game as a child process with the
 * display variables removed and reads its exit code and standard error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gritwheel.Engine.RaylibBackend;

namespace Gritwheel.Game.Tests.App;

/// <summary>Without a display the game says so and exits 1 before the window library is touched.</summary>
public class DisplayCheckTests : GameTestBase
{
    [Fact]
    public void A_display_counts_only_when_its_server_answers()
    {
        var sockets = Path.Combine(DataDir, "x11");
        Directory.CreateDirectory(sockets);
        using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Display :7 maps to a socket file named X7 in the given folder; nothing is bound for :8,
        // which gives the refused rows.
        local.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X7")));
        local.Listen(4);
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            // X11 over TCP listens on port 6000 plus the display number, so the number is worked
            // back from the free port the system picked: port 45000 gives display 39000.
            int remote = ((IPEndPoint)tcp.LocalEndpoint).Port - 6000;
            var cases = new (string? display, string? wayland, bool ok, string why)[]
            {
                (":7", null, true, ""),
                (":7.0", null, true, ""),
                ("unix:7", null, true, ""),
                ($"127.0.0.1:{remote}", null, true, ""),
                (null, null, false, "DISPLAY is not set"),
                ("", null, false, "DISPLAY is not set"),
                (null, "wayland-0", false, "needs X11"),
                (":8", null, false, "no socket"),
                (":8", "wayland-0", false, "no X11 server answers"),
                ("junk", null, false, "not a display name"),
                (":x", null, false, "not a display name"),
            };
            foreach (var (display, wayland, ok, why) in cases)
            {
                Assert.True(ok == DisplayCheck.Check(display, wayland, sockets, out var said), $"DISPLAY={display} WAYLAND_DISPLAY={wayland}: {said}");
                // Accepted rows carry an empty reason, which any text contains, so the message is
                // tested for the refused rows alone.
                Assert.Contains(why, said);
            }
        }
        finally { tcp.Stop(); }
    }

    [Fact]
    public void The_game_without_a_display_says_so_and_exits_1_and_headless_still_runs()
    {
        if (!OperatingSystem.IsLinux()) return; // the display rule is the Linux one
        var (code, stderr) = RunGame(["--frames", "5", "--data-dir", DataDir]);
        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("no window could be opened: DISPLAY is not set", stderr);
        Assert.Contains("--headless", stderr);

        (code, stderr) = RunGame(["--headless", "--frames", "5", "--data-dir", DataDir]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
    }

    private static (int code, string stderr) RunGame(string[] args)
    {
        // Redirecting the streams and editing the child's environment both require UseShellExecute
        // to be off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gritwheel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs; if one pipe filled up unread, the child
        // would block on writing and run into the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            Assert.Fail("the game did not exit within 2 minutes");
        }
        output.Wait();
        return (p.ExitCode, err.Result);
    }
}
