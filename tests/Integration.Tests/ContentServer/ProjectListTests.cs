/*
 * Checks which project list the server sends for an app id, a version and the debug flag. Versions
 * 1 and 2 have documents of their own, and debug selects another one. The flag must be understood
 * with and without a trailing semicolon, since the client's own query ends in one. What is unknown
 * or lies outside the site gives a plain 404.
 */
using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class ProjectListTests
{
    [Theory]
    [InlineData("1", "", TestSite.ProjectsDocument)]
    [InlineData("2", "", TestSite.ProjectsV2Document)]
    [InlineData("1", "&debug=true;", TestSite.DebugProjectsDocument)]
    [InlineData("1", "&debug=true", TestSite.DebugProjectsDocument)]
    [InlineData("1", "&debug=false;", TestSite.ProjectsDocument)]
    public async Task the_version_and_the_debug_flag_choose_the_document(string version, string query, string expected)
    {
        await using var server = await LiveServer.StartAsync();

        // The flag is appended after Api has built the address, which already carries a query;
        // hence the rows start with & and not with a question mark.
        var response = await server.Client.GetAsync(server.Api($"/projects/{TestSite.BrochureAppId}/{version}") + query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task the_clients_own_query_form_with_the_token_first_selects_the_debug_document()
    {
        await using var server = await LiveServer.StartAsync();

        // Written out by hand to fix the order of the parameters: token first, then debug with its
        // semicolon at the very end.
        var response = await server.Client.GetAsync($"{server.Host.ApiBaseUrl}/projects/1/1?access_token={server.Token}&debug=true;");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(TestSite.DebugProjectsDocument, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/projects/1/3")]
    [InlineData("/projects/2/1?debug=true;")]
    [InlineData("/projects/2/1")]
    [InlineData("/projects/77/1")]
    [InlineData("/projects/4/1")]
    public async Task an_unknown_app_version_or_a_document_outside_the_site_is_not_found(string pathAndQuery)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(server.Api(pathAndQuery));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
