/*
 * Checks how a Base64 app identifier in the URL leads to that app's info document, and that
 * unknown apps, missing documents and files outside the site give 404. Every test uses
 * LiveServer's own site directory. Two of them change files there after the start, so they depend
 * on the server seeing the change at request time. TestSite.SecretText marks content that must not
 * appear in an answer.
 */
using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AppInfoTests
{
    [Fact]
    public async Task app_info_is_served_with_the_storage_placeholder_replaced_by_this_runs_address()
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The whole body is compared, so a change to anything but the placeholder fails too. The
        // port differs between runs, which is why the address below is matched by its shape.
        var expected = TestSite.AppInfoDocument.Replace("{{storage}}", server.Host.StorageAddress);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        Assert.Matches(@"^127\.0\.0\.1:\d+/storage$", server.Host.StorageAddress);
    }

    /// <summary>
    /// Each identifier is tried plain and percent-escaped, where %2B, %2F and %3D stand for "+",
    /// "/" and "=". A plain "/" splits the Base64 over two path segments, so the route has to put
    /// them together, and "+" must not turn into a space.
    /// </summary>
    [Theory]
    [InlineData(TestSite.PlusIdentifier, "bmwuYXJ2aWV3ZXIuw59+dGVzdA==")]
    [InlineData(TestSite.SlashIdentifier, "bmwuYXJ2aWV3ZXIuYnJvY2h1cmU/Pg==")]
    [InlineData(TestSite.SlashIdentifier, "bmwuYXJ2aWV3ZXIuYnJvY2h1cmU%2FPg%3D%3D")]
    [InlineData(TestSite.PlusIdentifier, "bmwuYXJ2aWV3ZXIuw59%2BdGVzdA%3D%3D")]
    public async Task base64_with_plus_slash_and_padding_finds_the_app_written_plainly_or_escaped(string identifier, string pathSegment)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(server.Api($"/apps/{pathSegment}?app_version=1"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(identifier, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("nl.arviewer.unknown")]
    [InlineData(TestSite.EscapingIdentifier)]
    public async Task an_unknown_app_or_one_whose_document_lies_outside_the_site_is_not_found(string identifier)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(identifier)}?app_version=1"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A 404 whose body still quoted the outside file would pass the status check, so the text
        // is checked as well.
        Assert.DoesNotContain(TestSite.SecretText, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Relative targets resolve from the docs directory that holds the link: "../../secret.txt"
    /// climbs out of docs and then out of the site, while "app-3.json" stays beside the link.
    /// </summary>
    [Theory]
    [InlineData("../../secret.txt", 404)]
    [InlineData("/etc/hostname", 404)]
    [InlineData("app-3.json", 200)]
    public async Task a_document_that_is_a_link_is_served_only_when_it_leads_to_a_file_inside_the_site(string linkTarget, int status)
    {
        await using var server = await LiveServer.StartAsync();
        var document = Path.Combine(server.Site, "docs", "app-2.json");
        // The existing document must go first, because CreateSymbolicLink fails when the path is
        // taken.
        File.Delete(document);
        File.CreateSymbolicLink(document, linkTarget);

        var response = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.PlusIdentifier)}?app_version=1"));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.DoesNotContain(TestSite.SecretText, body);
        if (status == 200)
        {
            // The request names the "plus" app, so finding the "slash" identifier shows that the
            // link was followed to the other app's document.
            Assert.Contains(TestSite.SlashIdentifier, body);
        }
    }

    [Fact]
    public async Task an_app_whose_manifest_names_no_document_is_not_found()
    {
        await using var server = await LiveServer.StartAsync();
        // The app and project "1" stay listed with null in place of a document, which is a
        // different case from an unknown identifier and must still end in 404 rather than a server
        // error.
        File.WriteAllText(Path.Combine(server.Site, "server.json"), """{"apps": [{"identifier": "nl.arviewer.brochure", "id": 1, "appInfo": null, "projects": {"1": null}, "debugProjects": {}}]}""");

        var appInfo = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));
        var projects = await server.Client.GetAsync(server.Api("/projects/1/1"));

        Assert.Equal(HttpStatusCode.NotFound, appInfo.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, projects.StatusCode);
    }

    [Fact]
    public async Task a_path_that_is_not_base64_is_a_bad_request()
    {
        await using var server = await LiveServer.StartAsync();

        // "*" is not in the Base64 alphabet, so decoding fails before any app can be looked up.
        var response = await server.Client.GetAsync(server.Api("/apps/not*base64?app_version=1"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
