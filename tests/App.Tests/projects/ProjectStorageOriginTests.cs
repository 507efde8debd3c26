/*
 * Runs one download and one project start twice, with the storage on the content server and with
 * it on nginx, and expects the same result from both. The test builds its own server, content
 * folder and data directory, because the storage origin has to be chosen when the server starts.
 * Cached hashes, the expansion file's bytes, the bundle load order and the navigation are
 * compared, and for nginx its access log as well.
 */
using App.Tests.Api;

namespace App.Tests.Projects;

/// <summary>The catalogue's storage on another origin: nginx serving the built site's storage with the shipped configuration.</summary>
public sealed class ProjectStorageOriginTests
{
    private const string Spring = "springbrochure";
    private const string Shared = "brochure-shared";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task a_project_downloads_and_opens_from_nginx_exactly_as_from_the_content_server(bool storageOnNginx)
    {
        await using var server = await DemoServer.StartAsync(storageOnNginx);
        using var content = ProjectWorld.Content();
        var data = Path.Combine(Path.GetTempPath(), "projects-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = ProjectWorld.Start(content, data, server);
            var spring = world.Project(Spring);
            // The catalogue itself names the storage address, so this shows that the app was
            // pointed at the intended origin before the download is judged.
            Assert.Equal(storageOnNginx ? $"127.0.0.1:{server.Storage!.Port}" : server.Host.StorageAddress, world.Api.getSelectedApp().bucketname);

            var record = world.Download(spring);

            Assert.Equal([true], record.Completed);
            var manifest = world.Api.GetManifest()!;
            Assert.Equal([manifest.GetAssetBundleHash(Shared)], world.Context.Bundles.GetCachedVersions(Shared));
            Assert.Equal([manifest.GetAssetBundleHash(Spring)], world.Context.Bundles.GetCachedVersions(Spring));
            Assert.Equal(File.ReadAllBytes(Path.Combine(server.Site, "storage", "expansion", "springbrochure-prices.txt")),
                File.ReadAllBytes(Path.Combine(data, "expansion", "springbrochure-prices.txt")));

            // Taken after the download, so that the load list below covers the opening alone.
            var mark = world.Messages.Count;
            var (routine, done) = world.Open(spring);
            world.RunUntil(() => routine.IsDone, "the project start");

            Assert.Equal([spring], done);
            // The order matters here: the shared dependency is loaded before the scene bundle that
            // needs it.
            Assert.Equal([Shared, Spring], world.BundleLoadsSince(mark));
            Assert.Equal([Spring], world.Navigation);
            Assert.Empty(world.Errors);
            if (storageOnNginx)
            {
                // The access log proves that nginx answered these requests with status 200, which
                // the downloaded files alone could not show.
                var served = server.StorageAccessLog;
                Assert.Contains("\"GET /content/v1/Android/Android HTTP/1.1\" 200", served);
                Assert.Contains("\"GET /content/v1/Android/springbrochure HTTP/1.1\" 200", served);
                Assert.Contains("\"GET /content/v1/Android/brochure-shared HTTP/1.1\" 200", served);
                Assert.Contains("\"GET /expansion/springbrochure-prices.txt HTTP/1.1\" 200", served);
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
