/*
 * Runs requests from routines on a Downloader component and checks how they fit the engine's
 * frames. A routine that yields a send must resume in the frame the request ends, and one stopped
 * midway must dispose its request, which aborts the transfer and removes its file.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class RoutineRequestTests
{
    [Fact]
    public async Task a_routine_yielding_the_send_resumes_in_the_frame_the_request_ends_and_reads_the_body()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var downloader = engine.Create("Fetcher").AddComponent<Downloader>();
        engine.Host.Step();

        var routine = downloader.Fetch(server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));
        engine.RunUntil(() => routine.IsDone);

        // The document holds a {{storage}} placeholder, which the server fills with its own
        // address.
        Assert.Equal(TestSite.AppInfoDocument.Replace("{{storage}}", server.Host.StorageAddress), downloader.Text);
        // Guards the next check: two frame numbers that were never set would both be 0 and compare
        // equal.
        Assert.True(downloader.SawDoneInFrame > 0);
        Assert.Equal(downloader.SawDoneInFrame, downloader.ResumedInFrame);
    }

    [Fact]
    public async Task a_routine_stopped_while_waiting_disposes_its_request_and_leaves_nothing_running_or_on_disk()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var gate = server.Host.Faults.HoldBodyAfter("/storage/" + TestSite.BundlePath, 100_000);
        var downloader = engine.Create("Downloader").AddComponent<Downloader>();

        var routine = downloader.Download(server.Storage(TestSite.BundlePath), Path.Combine(engine.Folder, "brochure"));
        engine.RunUntil(() => downloader.Request!.BytesReceived == 100_000);
        var runningBefore = engine.Web.RunningCount;
        downloader.Enabled = false;
        // Read before another frame runs, so disabling the component must itself run the routine's
        // cleanup.
        var cleanedAtOnce = downloader.CleanedUp;
        engine.RunUntil(() => engine.Web.RunningCount == 0 && downloader.Request!.IsDone);

        Assert.Equal(1, runningBefore);
        Assert.True(routine.WasStopped);
        Assert.True(cleanedAtOnce);
        Assert.Equal(WebRequestErrors.Aborted, downloader.Request!.Error);
        Assert.Empty(engine.FilesLeft());
        // The body was still held at the end, so the request ended by the abort and not by
        // completing.
        Assert.False(gate.IsReleased);
    }
}
