using System.Net;
using System.Net.Sockets;

namespace Gritwheel.Engine.Tests.Net;

/// <summary>
/// A loopback port whose connects never complete: a listener that never accepts, its backlog filled.
/// Outside addresses are no use for this here, because the sandbox network answers them all.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _fillers = new();

    public StalledListener()
    {
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        for (int i = 0; i < 8; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { s.Connect(IPAddress.Loopback, Port); } catch (SocketException) { }
            _fillers.Add(s);
        }
        Thread.Sleep(100);
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Stop();
    }
}
