/*
 * Builds the demo site into a temporary workspace, starts the content server over it and follows
 * the path of a device: app info, project list, then bundles and an image from the storage address
 * the app info names. The answers are checked against the built files and against the manifest
 * that was itself downloaded, so the API and the storage must agree.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer.Hosting;
using ContentTool.Tests.Support;
using Engine.Bundles;
using Engine.Core;

namespace ContentTool.Tests;

public class ServedSiteTests
{
    [Fact]
    public async Task the_content_server_serves_the_built_site_documents_and_bundles()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = work.Site,
            AccessToken = token,
            DatabasePath = Path.Combine(work.Root, "server.db"),
        });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        // The app is addressed by its identifier as Base64 of the UTF-8 bytes, in the path.
        var app = Convert.ToBase64String(Encoding.UTF8.GetBytes(DemoSite.Identifier));

        using var appInfo = JsonDocument.Parse(await client.GetStringAsync($"/api/apps/{app}?app_version=1&access_token={token}"));
        using var projects = JsonDocument.Parse(await client.GetStringAsync($"/api/projects/1/1?access_token={token}"));
        using var debug = JsonDocument.Parse(await client.GetStringAsync($"/api/projects/1/1?debug=true;&access_token={token}"));
        // The bucket name is a host and port. The absolute addresses built from it override the
        // client's BaseAddress, and these storage requests carry no access token.
        var bucket = appInfo.RootElement.GetProperty("bucketname").GetString()!;
        var bundle = await client.GetByteArrayAsync($"http://{bucket}/content/v1/Android/springbrochure");
        var manifestBundle = await client.GetByteArrayAsync($"http://{bucket}/content/v1/Android/Android");
        var imageUrl = projects.RootElement.GetProperty("projects")[0].GetProperty("image_url").GetString()!;
        var image = await client.GetAsync($"http://{bucket}/{imageUrl}");

        Assert.Equal(server.StorageAddress, bucket);
        Assert.StartsWith("127.0.0.1:", bucket);
        Assert.Equal(4, projects.RootElement.GetProperty("projects").GetArrayLength());
        // The same list with debug on holds one project more than the four served without it.
        Assert.Equal(5, debug.RootElement.GetProperty("projects").GetArrayLength());
        Assert.Equal(File.ReadAllBytes(DemoSite.Bundle(work.Site, "springbrochure")), bundle);
        var manifest = ContentBundle.LoadFromBytes(new EngineContext(new EngineOptions()), manifestBundle, "served manifest").LoadManifest();
        // The hash is computed over the downloaded bytes, so it matches only if the bundle arrived
        // unchanged and belongs to the same build as the manifest.
        Assert.Equal(manifest.GetAssetBundleHash("springbrochure"), Hash128.Compute(bundle));
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
    }
}
