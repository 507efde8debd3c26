using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Analytics;

/// <summary>A port on 127.0.0.1 that nothing listens on: bound a moment ago and released.</summary>
internal static class ClosedPort
{
    public static string ApiBase()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/api";
    }
}
