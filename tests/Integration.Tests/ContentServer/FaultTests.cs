/*
 * Exercises the faults a test can plant on a running content server: a fixed status, a delay, a
 * cut body, a missing length and a held body. Each test starts its own server, registers a fault
 * on server.Host.Faults under a request path, and then looks at what a real HTTP client receives.
 * A fault must be registered before the request it is meant for. Faults on one path add up, and
 * they stay until Clear is called.
 */
using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class FaultTests
{
    /// <summary>
    /// Faults are keyed by the request path with its leading /storage/, while server.Storage takes
    /// the path without it; both must name the same bundle or the fault never applies.
    /// </summary>
    private const string BundleRoute = "/storage/" + TestSite.BundlePath;

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task a_status_fault_answers_that_status_instead_of_the_file(int status)
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.RespondWithStatus(BundleRoute, status);

        var response = await server.Client.GetAsync(server.Storage(TestSite.BundlePath));

        Assert.Equal(status, (int)response.StatusCode);
        // The status alone would not show that the bundle was withheld, so the body's length must
        // differ from the bundle's too.
        Assert.NotEqual(TestSite.Bundle.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task a_status_fault_on_an_api_path_applies_to_that_exact_path_only()
    {
        await using var server = await LiveServer.StartAsync();
        // The key has no query string, although the request below carries one, so this also shows
        // that the query plays no part in the match.
        var appPath = "/api/apps/" + TestSite.Base64(TestSite.BrochureIdentifier);
        server.Host.Faults.RespondWithStatus(appPath, 500);

        var faulted = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));
        // Shares the /api/apps/ prefix with the faulted path and differs in the last segment only,
        // so matching by prefix would turn this answer into a 500 as well.
        var other = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.PlusIdentifier)}?app_version=1"));

        Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task a_delay_holds_the_answer_back_so_a_client_with_a_shorter_time_out_gives_up()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.DelayResponse(BundleRoute, 2_000);
        // The client gives up after 100 ms against a delay of 2000 ms, a gap wide enough that a
        // slow machine does not change the outcome.
        using var impatient = LiveServer.NewClient(TimeSpan.FromMilliseconds(100));

        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(server.Storage(TestSite.BundlePath)));
    }

    [Fact]
    public async Task a_delayed_answer_still_arrives_whole()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.DelayResponse(BundleRoute, 100);

        Assert.Equal(TestSite.Bundle, await server.Client.GetByteArrayAsync(server.Storage(TestSite.BundlePath)));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1000L)]
    [InlineData(100_000L)]
    public async Task a_cut_body_announces_the_full_length_sends_that_many_bytes_and_drops_the_connection(long cut)
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.CutBodyAfter(BundleRoute, cut);

        // Returns once the headers are in. With the default option GetAsync would read the whole
        // body itself and throw on the cut, leaving neither headers nor received bytes to inspect.
        using var response = await server.Client.GetAsync(server.Storage(TestSite.BundlePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(TestSite.Bundle.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Keeps the exception instead of letting it end the test, because the bytes copied before
        // the connection dropped are checked next.
        var failure = await Record.ExceptionAsync(() => body.CopyToAsync(received));

        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(cut, received.Length);
        // For a cut of 1000 the first 1000 bytes of the bundle must have arrived; for 0 the
        // expected slice is empty, yet the full length was still announced.
        Assert.Equal(TestSite.Bundle[..(int)cut], received.ToArray());
    }

    [Fact]
    public async Task without_content_length_the_body_is_chunked_and_head_has_no_length()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.OmitContentLength(BundleRoute);

        // Buffering would spoil the check: once a body is buffered, ContentLength reports the
        // buffer's size even if no such header came. For the same reason the null check has to
        // stay ahead of ReadAsByteArrayAsync.
        var get = await server.Client.GetAsync(server.Storage(TestSite.BundlePath), HttpCompletionOption.ResponseHeadersRead);
        var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Storage(TestSite.BundlePath)));

        Assert.True(get.Headers.TransferEncodingChunked);
        Assert.Null(get.Content.Headers.ContentLength);
        Assert.Equal(TestSite.Bundle, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // Asks for the header itself, since this HEAD answer is buffered and its ContentLength
        // property would give a computed value rather than null.
        Assert.False(head.Content.Headers.Contains("Content-Length"));
    }

    [Fact]
    public async Task a_held_body_sends_its_first_bytes_and_the_rest_only_after_release()
    {
        await using var server = await LiveServer.StartAsync();
        var gate = server.Host.Faults.HoldBodyAfter(BundleRoute, 5_000);

        using var response = await server.Client.GetAsync(server.Storage(TestSite.BundlePath), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[5_000];
        await body.ReadExactlyAsync(first);
        // Waits until the server reports that it has come to the hold, so the check below is not
        // made while it is still sending the first part.
        await gate.Reached;
        var restTask = ReadRest(body);
        // Sampled before Release, because afterwards the read may finish at any moment. The
        // assertion waits until the end, so a failure there cannot leave the body held.
        var heldBack = restTask.IsCompleted;
        gate.Release();
        var rest = await restTask;

        Assert.False(heldBack);
        Assert.Equal(TestSite.Bundle, first.Concat(rest).ToArray());
    }

    [Fact]
    public async Task faults_combine_on_one_path_and_clear_removes_them_all()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.DelayResponse(BundleRoute, 50);
        server.Host.Faults.RespondWithStatus(BundleRoute, 503);
        // A fault on a second path, so that the manifest's length at the end shows Clear reaching
        // beyond the path that was requested.
        server.Host.Faults.OmitContentLength("/storage/Android/brochure.manifest");

        var combined = server.Host.Faults.Find(BundleRoute);
        var faulted = await server.Client.GetAsync(server.Storage(TestSite.BundlePath));
        server.Host.Faults.Clear();
        var cleared = await server.Client.GetAsync(server.Storage(TestSite.BundlePath));
        var manifest = await server.Client.GetAsync(server.Storage("Android/brochure.manifest"));

        Assert.Equal((50, 503), (combined?.DelayMilliseconds, combined?.StatusCode));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Equal(TestSite.Bundle, await cleared.Content.ReadAsByteArrayAsync());
        Assert.NotNull(manifest.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Completes only when the body ends, which is why an unfinished task in the held-body test
    /// means that the server is still keeping bytes back.
    /// </summary>
    private static async Task<byte[]> ReadRest(Stream body)
    {
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);
        return rest.ToArray();
    }
}
