/*
 * Runs one storage job against a local content server for each of five failures, then checks what
 * the batch callback and the log receive. The switch either plants a server fault or picks another
 * address. The local file name is the same in every case, so the log must name that target even
 * when the address points elsewhere.
 */
using System.Net;
using System.Net.Sockets;
using App.Tests.Download.Support;
using ContentServer.Faults;
using Engine.Web;

namespace App.Tests.Download;

/// <summary>Every way a storage transfer fails against the real server is told once, with its address (token stripped) and cause.</summary>
public class StorageFailureLogTests
{
    private const string Secret = "d078eac863d1f9c0";
    private const string File = "files/video.bin";

    /// <summary>
    /// Port 0 lets the system pick a free port; disposing the listener on return closes it again,
    /// so a connection to the returned number is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData("time-out", WebRequestErrors.Timeout)]
    [InlineData("refused connection", WebRequestErrors.CannotConnect)]
    [InlineData("cut body", WebRequestErrors.BodyCut)]
    [InlineData("HTTP error", "HTTP/1.1 503 Service Unavailable")]
    [InlineData("missing file", "HTTP/1.1 404 Not Found")]
    public async Task a_failed_storage_transfer_is_logged_once_with_its_address_without_the_token_and_its_cause(string failure, string cause)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        world.Context.Settings.IdleTimeout = 1;
        server.Site.Store(File, new byte[200_000]);
        var address = server.Storage(File);
        FaultGate? gate = null;
        switch (failure)
        {
            case "time-out":
                gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath(File), 3_000);
                break;
            case "refused connection":
                address = new Uri($"http://127.0.0.1:{ClosedPort()}/storage/{File}");
                break;
            case "cut body":
                server.Faults.CutBodyAfter(DownloadServer.FaultPath(File), 50_000);
                break;
            case "HTTP error":
                server.Faults.RespondWithStatus(DownloadServer.FaultPath(File), 503);
                break;
            default:
                address = server.Storage("files/gone.bin");
                break;
        }

        try
        {
            // Taken before the token is added, so the search below finds the message even if the
            // token leaked into it; the last assertion catches that leak.
            var shown = address.OriginalString;
            var job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { [File] = new Uri(shown + "?access_token=" + Secret) }, true);
            var batch = world.StartBatch(job);
            world.RunUntil(() => batch.IsCompleted, "the failing batch");

            Assert.Equal([false], batch.Completed);
            // Warnings and errors are searched together: no match, or a second one at either
            // level, fails the test.
            var told = Assert.Single(world.Warnings.Concat(world.Errors), m => m.Contains(shown, StringComparison.Ordinal));
            Assert.Contains(cause, told, StringComparison.Ordinal);
            Assert.Contains(world.DataFile(File), told, StringComparison.Ordinal);
            Assert.DoesNotContain(world.Messages, m => m.Contains(Secret, StringComparison.Ordinal));
        }
        finally
        {
            // Only the time-out case has a gate; it is released even after a failed assertion, and
            // before the server is disposed.
            gate?.Release();
        }
    }
}
