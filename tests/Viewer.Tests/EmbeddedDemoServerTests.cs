/*
 * Checks the demo server that runs inside the calling process: its address, its token check and
 * what becomes of requests sent before it is ready. Start returns while the site is still being
 * built, and the Started task tells how that ended. Each test starts a server on a data folder of
 * its own and sends it real HTTP requests; the server is disposed before the folder is deleted.
 */
using System.Net;
using Engine.Logging;

namespace Viewer.Tests;

// The demo server takes the Viewer's usual port when it is free, so these share the Viewer runs' turn.
[Collection(ViewerRunsCollection.Name)]
public sealed class EmbeddedDemoServerTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "demo-server-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>
    /// Turning the proxy off keeps a proxy set in the environment from catching these local
    /// requests. The timeout has to cover building the site, since an early request waits for it.
    /// </summary>
    private static HttpClient Client() => new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };

    [Fact]
    public async Task its_address_is_known_at_once_and_a_request_sent_while_the_site_is_built_is_answered()
    {
        await using var demo = EmbeddedDemoServer.Start(Path.Combine(m_Folder, "data"), new Logger());
        Assert.StartsWith("http://127.0.0.1:", demo.ApiBaseUrl, StringComparison.Ordinal);
        // The request below shows that the server makes callers wait only if it is sent before the
        // start has ended.
        Assert.False(demo.Started.IsCompleted);

        using var client = Client();
        using var response = await client.GetAsync(demo.BaseAddress + "/status?access_token=" + demo.AccessToken);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await demo.Started;
        Assert.True(File.Exists(Path.Combine(m_Folder, "data", "demo-site", "server.json")));
    }

    [Theory]
    [InlineData("/status")]
    [InlineData("/API/projects/1/1")]
    [InlineData("/Api/apps/bmwuYXJ2aWV3ZXIuZGVtbw==")]
    public async Task its_api_in_any_letter_case_and_its_status_page_need_the_runs_token(string path)
    {
        await using var demo = EmbeddedDemoServer.Start(Path.Combine(m_Folder, "data"), new Logger());
        using var client = Client();

        using var refused = await client.GetAsync(demo.BaseAddress + path);
        // The hit is a POST with a valid-looking form, so the refusal covers writing requests as
        // well as reading ones.
        using var hit = await client.PostAsync(demo.BaseAddress + "/API/projects/hit", new FormUrlEncodedContent([new("projectid", "1")]));

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, hit.StatusCode);
    }

    [Fact]
    public async Task a_server_that_cannot_start_turns_away_the_requests_waiting_for_it()
    {
        // A file where the data folder should be: the site cannot be built there.
        Directory.CreateDirectory(m_Folder);
        var notAFolder = Path.Combine(m_Folder, "data");
        await File.WriteAllTextAsync(notAFolder, "in the way");

        await using var demo = EmbeddedDemoServer.Start(notAFolder, new Logger());
        using var client = Client();

        // ThrowsAsync wants exactly this type. An error status would not throw from GetAsync, and
        // a timeout would throw TaskCanceledException, so the connection itself must fail, and in
        // time.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(demo.BaseAddress + "/status"));
        // Started carries the reason for the failed start; its exact type is left open and only
        // the message is checked.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => demo.Started);
        Assert.Contains("could not be written", failure.Message, StringComparison.Ordinal);
    }
}
