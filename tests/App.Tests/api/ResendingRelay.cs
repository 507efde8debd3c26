/*
 * Accepts connections on a free loopback port, reads one HTTP request from each, passes it
 * upstream over fresh connections and returns the last answer. The constructor starts the accept
 * loop, which hands each client to its own task, so requests can overlap and Heads is a concurrent
 * queue. Sending a POST twice lets a test see whether the server recognises a repeat.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests.Api;

/// <summary>
/// A relay on 127.0.0.1 in front of the content server that sends every POST on twice, as a connection
/// retried by a client stack or a load balancer trying another node would, and answers with the second
/// answer. Other requests go on once. Every connection serves one request and closes.
/// </summary>
internal sealed class ResendingRelay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start, which
    /// the constructor calls before BaseAddress can be read.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Uri m_Upstream;
    private readonly CancellationTokenSource m_Stop = new();

    public ResendingRelay(string upstreamBaseAddress)
    {
        m_Upstream = new Uri(upstreamBaseAddress);
        m_Listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseAddress => "http://" + m_Listener.LocalEndpoint;

    /// <summary>The head (request line and headers) of each request that came in, in arrival order.</summary>
    public ConcurrentQueue<string> Heads { get; } = new();

    public void Dispose()
    {
        // Cancelling ends the pending accept and the loop condition. Relays already running are
        // not awaited.
        m_Stop.Cancel();
        m_Listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancellation, or a listener stopped underneath the call, surfaces here as an
                // exception and is the normal way out of the loop.
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        {
            await using var stream = client.GetStream();
            var (head, body) = await ReadRequestAsync(stream);
            if (head is null)
            {
                return;
            }

            Heads.Enqueue(head);
            // The client's own Connection header is dropped so that the one added below is the
            // only one. Empty entries go as well, which is why the blank line that ends the head
            // is written again.
            var lines = head.Split("\r\n").Where(l => l.Length > 0 && !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)).ToList();
            var forwarded = Encoding.ASCII.GetBytes(string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n").Concat(body).ToArray();
            var answer = Array.Empty<byte>();
            var times = lines[0].StartsWith("POST ", StringComparison.Ordinal) ? 2 : 1;
            for (var i = 0; i < times; i++)
            {
                using var upstream = new TcpClient();
                await upstream.ConnectAsync(m_Upstream.Host, m_Upstream.Port);
                await using var upstreamStream = upstream.GetStream();
                await upstreamStream.WriteAsync(forwarded);
                using var buffer = new MemoryStream();
                // Reading runs until the server closes the connection, which "Connection: close"
                // asks for. The first answer is thus complete before the second send begins, and
                // is then overwritten.
                await upstreamStream.CopyToAsync(buffer);
                answer = buffer.ToArray();
            }

            await stream.WriteAsync(answer);
        }
    }

    private static async Task<(string? Head, byte[] Body)> ReadRequestAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that nothing after the blank line is consumed; the body
        // stays in the stream for the exact read below.
        while (!EndsWithBlankLine(received))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                // The peer closed before a full head arrived; the caller drops the connection
                // without an answer.
                return (null, []);
            }

            received.Add(one[0]);
        }

        var head = Encoding.ASCII.GetString(received.ToArray());
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // Without a Content-Length header the body counts as empty. With "Content-Length: 42"
        // exactly 42 bytes are awaited, and a shorter stream throws.
        var body = new byte[lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)];
        await stream.ReadExactlyAsync(body);
        return (head, body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
