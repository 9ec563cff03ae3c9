using System.Net;
using System.Net.Sockets;

namespace Uwolnij.Game.Tests.Support;

/// <summary>A loopback address where nothing listens: connections are refused at once.</summary>
public static class DeadAddress
{
    public static string Get()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
