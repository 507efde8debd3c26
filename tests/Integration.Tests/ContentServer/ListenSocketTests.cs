/*
 * Starts the content server on a socket that the test has already bound and put into listening
 * state. BoundSocket supplies that socket, and ownership passes to the host through ListenSocket.
 * One test shows that a request made before the start waits and is then answered; the other shows
 * that disposing the host closes the socket.
 */
using System.Net;
using System.Net.Sockets;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>A server started on a socket its caller bound first, so the address is known before it serves.</summary>
public class ListenSocketTests
{
    private static readonly string Token = new('c', 32);

    private static Socket BoundSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // From here on the system accepts connections into a backlog by itself. Without this call
        // the early request would be refused instead of waiting.
        socket.Listen(16);
        return socket;
    }

    [Fact]
    public async Task a_request_sent_before_the_server_starts_waits_and_is_answered_once_it_serves()
    {
        var site = TestSite.Create();
        try
        {
            var socket = BoundSocket();
            var address = "http://" + socket.LocalEndPoint;
            using var client = LiveServer.NewClient();
            // Deliberately not awaited: no server exists yet to answer it, so awaiting here would
            // block until the client's time-out.
            var early = client.GetAsync($"{address}/api/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1&access_token={Token}");

            await Task.Delay(300);
            Assert.False(early.IsCompleted);

            await using var host = await ContentServerHost.StartAsync(new() { SiteDirectory = site, AccessToken = Token, ListenSocket = socket });
            using var response = await early;

            Assert.Equal(address, host.BaseAddress);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains(host.StorageAddress, await response.Content.ReadAsStringAsync());
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task the_server_closes_the_socket_it_took_over_when_it_stops()
    {
        var site = TestSite.Create();
        try
        {
            var socket = BoundSocket();
            var endPoint = (IPEndPoint)socket.LocalEndPoint!;
            var host = await ContentServerHost.StartAsync(new() { SiteDirectory = site, AccessToken = Token, ListenSocket = socket });
            await host.DisposeAsync();

            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // A refusal, rather than a connection that hangs, shows that nothing is listening on
            // the port any more.
            var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(endPoint));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
