using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.Support;

/// <summary>
/// A port on 127.0.0.1 where a connection attempt hangs, as with a server that has stalled: the listener
/// never accepts, and its queue is filled, so the system stops completing new connections to it.
/// </summary>
internal sealed class UnansweredListener : IDisposable
{
    private readonly Socket m_Listener;
    private readonly List<Socket> m_Fillers = [];

    public UnansweredListener()
    {
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(0);
        Port = ((IPEndPoint)m_Listener.LocalEndPoint!).Port;

        // Connect until one attempt no longer completes: from then on the queue is full.
        for (var i = 0; i < 64; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            m_Fillers.Add(filler);
            var attempt = filler.ConnectAsync(IPAddress.Loopback, Port);
            if (!attempt.Wait(TimeSpan.FromMilliseconds(500)))
            {
                IsStalled = true;
                return;
            }
        }
    }

    public int Port { get; }

    /// <summary>Whether the system stopped completing connections (it does on Linux).</summary>
    public bool IsStalled { get; }

    public void Dispose()
    {
        foreach (var filler in m_Fillers)
        {
            filler.Dispose();
        }

        m_Listener.Dispose();
    }
}
