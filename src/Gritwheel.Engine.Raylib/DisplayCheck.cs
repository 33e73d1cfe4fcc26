using System.Globalization;
using System.Net.Sockets;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is touched: on Linux it crashes
/// the process when it finds no display instead of reporting the failure. The library on Linux speaks X11
/// only, so a Wayland session needs its X11 server (DISPLAY) too.
/// </summary>
public static class DisplayCheck
{
    public const string X11SocketDir = "/tmp/.X11-unix";

    /// <summary>True when the platform has a display to open a window on; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return Check(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), X11SocketDir, out why);
    }

    /// <summary>The X11 rule: DISPLAY names a display ("[host]:n[.screen]") whose server answers.</summary>
    public static bool Check(string? display, string? wayland, string socketDir, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(display))
        {
            why = string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : $"only a Wayland display ({wayland}) is set and the window needs X11; set DISPLAY to its X11 server (XWayland)";
            return false;
        }
        int colon = display.LastIndexOf(':');
        var host = colon < 0 ? "" : display[..colon];
        var rest = colon < 0 ? "" : display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        if (colon < 0 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 65535 - 6000)
        {
            why = $"DISPLAY is '{display}', not a display name like :0";
            return false;
        }
        // "host/unix:0" is how some systems spell a local socket.
        if (host.EndsWith("/unix", StringComparison.Ordinal)) host = "";
        if (host is "" or "unix") return ReachUnix(Path.Combine(socketDir, "X" + n.ToString(CultureInfo.InvariantCulture)), display, out why);
        return ReachTcp(host, 6000 + n, display, out why);
    }

    private static bool ReachUnix(string path, string display, out string why)
    {
        why = "";
        // Linux servers also listen under the same name in the abstract namespace, with or without the file.
        if (TryConnect(path, out var error) || (OperatingSystem.IsLinux() && TryConnect("\0" + path, out _))) return true;
        why = $"no X11 server answers on DISPLAY {display} (" + (File.Exists(path) ? $"{path}: {error})" : $"no socket {path})");
        return false;
    }

    private static bool TryConnect(string path, out string error)
    {
        error = "";
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool ReachTcp(string host, int port, string display, out string why)
    {
        why = "";
        try
        {
            using var c = new TcpClient();
            if (c.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && c.Connected) return true;
            why = $"no X11 server answers on DISPLAY {display} ({host} port {port} does not answer)";
            return false;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            why = $"no X11 server answers on DISPLAY {display} ({host} port {port}: {e.GetBaseException().Message})";
            return false;
        }
    }
}
