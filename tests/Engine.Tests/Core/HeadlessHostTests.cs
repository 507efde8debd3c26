/*
 * Checks when HeadlessHost.RunUntil stops: on its condition, on a frame bound or on a wall time
 * bound. The last test puts a slow loopback HTTP server beside the host to show that waiting for a
 * transfer does not use up the frame bound.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Hosting;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void run_until_stops_as_soon_as_the_condition_holds()
    {
        using var engine = TestEngine.WithScene();

        var held = engine.Host.RunUntil(() => engine.Context.Clock.FrameCount == 5);

        Assert.True(held);
        Assert.Equal(5, engine.Host.FramesRun);
        // Time advances by a fixed step per frame, so five frames give exactly five steps,
        // compared to nine decimals.
        Assert.Equal(5 * HeadlessHost.FixedStep, engine.Context.Clock.Seconds, 9);
    }

    [Fact]
    public void run_until_gives_up_at_the_frame_bound_and_at_the_wall_time_bound()
    {
        using var engine = TestEngine.WithScene();

        Assert.False(engine.Host.RunUntil(() => false, maxFrames: 20));
        Assert.Equal(20, engine.Host.FramesRun);

        // With the frame bound out of reach, only the 50 ms limit can end this run.
        Assert.False(engine.Host.RunUntil(() => false, maxFrames: int.MaxValue, maxWall: TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task frames_that_run_while_a_transfer_is_out_do_not_count_against_the_frame_bound()
    {
        using var engine = TestEngine.WithScene();
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);

            // Longer than a few frames take on any machine, however fast.
            await Task.Delay(300);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        });
        using var request = engine.Context.Web.Get($"http://127.0.0.1:{port}/slow");
        request.Send();

        // Three frames would pass long before the 300 ms answer if they were counted.
        Assert.True(engine.Host.RunUntil(() => request.IsDone, maxFrames: 3), "The frame bound ran out while the answer was on its way.");
        Assert.True(request.Succeeded, request.Error);
        await answer;
    }
}
