using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>
/// A client that opens connections by the hundred and sends their headers a byte at a time must not
/// take the node down: past its connection limit, set below the process's descriptor limit, new
/// connections are closed, and once the client lets go the node serves as before.
/// </summary>
public class ConnectionLimitTests
{
    private const int DescriptorLimit = 512;
    private const int IdleConnections = 700;

    [Fact]
    public async Task idle_connections_beyond_the_descriptor_limit_are_refused_and_the_node_keeps_serving()
    {
        var site = TestSite.Create();
        var tokenFile = Path.Combine(site, "token.txt");
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        File.WriteAllText(tokenFile, token);
        var port = LiveServer.UnusedPort();
        var output = new StringBuilder();
        var serving = new TaskCompletionSource();
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { $"--nofile={DescriptorLimit}:{DescriptorLimit}", "dotnet", Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"),
            "--urls", "http://127.0.0.1:" + port, "--site", site, "--token-file", tokenFile })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = new Process { StartInfo = start };
        void Take(string? line)
        {
            lock (output)
            {
                output.AppendLine(line);
            }

            if (line?.StartsWith("Serving ", StringComparison.Ordinal) == true)
            {
                serving.TrySetResult();
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var idle = new List<Socket>();
        try
        {
            Assert.Same(serving.Task, await Task.WhenAny(serving.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))));

            // The connections the node takes get their headers a byte now and then; the rest it closes.
            for (var i = 0; i < IdleConnections && !process.HasExited; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // A full accept queue refuses some outright: refused is what the flood should get.
                    socket.Dispose();
                    continue;
                }

                idle.Add(socket);
                Trickle(socket, "GET /status HTTP/1.1\r\n");
            }

            for (var round = 0; round < 3 && !process.HasExited; round++)
            {
                await Task.Delay(TimeSpan.FromSeconds(1));
                idle.ForEach(socket => Trickle(socket, "X"));
            }

            Assert.False(process.HasExited, $"The node ended while clients held connections open: {Text(output)}");
            foreach (var socket in idle)
            {
                socket.Dispose();
            }

            idle.Clear();

            // The node sees the closes on its own time; a few seconds are plenty.
            using var client = LiveServer.NewClient(TimeSpan.FromSeconds(5));
            var answered = HttpStatusCode.ServiceUnavailable;
            for (var attempt = 0; attempt < 20 && answered != HttpStatusCode.OK; attempt++)
            {
                try
                {
                    answered = (await client.GetAsync($"http://127.0.0.1:{port}/status?access_token={token}")).StatusCode;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(500));
                }
            }

            Assert.Equal(HttpStatusCode.OK, answered);
            Assert.False(process.HasExited);
            Assert.DoesNotContain("Out of memory", Text(output));
        }
        finally
        {
            idle.ForEach(socket => socket.Dispose());
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
            TestSite.Delete(site);
        }
    }

    /// <summary>Sends a little more of the headers; a connection the node has closed takes nothing, and that is fine.</summary>
    private static void Trickle(Socket socket, string text)
    {
        try
        {
            socket.Send(Encoding.ASCII.GetBytes(text), SocketFlags.None);
        }
        catch (SocketException)
        {
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
