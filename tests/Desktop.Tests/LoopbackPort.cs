using System.Net;
using System.Net.Sockets;

namespace Uwolnij.Desktop.Tests;

/// <summary>Loopback ports for the tests' own listeners and for "nothing listens here".</summary>
public static class LoopbackPort
{
    /// <summary>A port on 127.0.0.1 that was free a moment ago.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
