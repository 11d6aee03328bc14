using System.Net;
using System.Net.Sockets;

namespace Norva.Testing.Net;

/// <summary>Loopback ports for failure paths: one that refuses, one whose connects never complete.</summary>
public static class LoopbackPorts
{
    /// <summary>A port on 127.0.0.1 that nothing listens on, so a connect is refused at once.</summary>
    public static int Refusing()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// A listener on 127.0.0.1 whose accept queue is already full: further connects get no answer and hang until the
/// client gives up, which is how an unreachable host looks.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket _listener;
    private readonly Socket _filler;

    public StalledListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint).Port;
        // one connection nobody accepts fills a queue of length 0
        _filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _filler.Connect(new IPEndPoint(IPAddress.Loopback, Port));
    }

    public int Port { get; }

    public void Dispose()
    {
        _filler.Close();
        _listener.Close();
    }
}
