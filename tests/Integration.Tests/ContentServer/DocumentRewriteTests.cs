/*
 * Checks that the content server's in-memory copy of a document never outlives a change to the
 * file behind it. Each row starts a server of its own, sets the file's write time, requests the
 * document twice so that a kept copy can form, changes the file in the way the row names, and
 * requests it again. The last answer must match the disk: new text, the linked document's text, or
 * 404.
 */
using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>Documents are kept in memory once served; whatever happens to the file afterwards is what the next request sees.</summary>
public class DocumentRewriteTests
{
    /// <summary>
    /// Differs from the served document only in the case of its last four letters, so the length is
    /// the same and cannot give the change away.
    /// </summary>
    private const string Rewritten = """{"identifier": "nl.arviewer.ß~TEST"}""";

    [Theory]
    [InlineData("rewritten", 200, Rewritten)]
    [InlineData("rewritten within one step of the file system's clock", 200, Rewritten)]
    [InlineData("replaced by a link to another document", 200, """{"identifier": "nl.arviewer.brochure?>"}""")]
    [InlineData("replaced by a link out of the site", 404, null)]
    [InlineData("deleted", 404, null)]
    public async Task a_document_changed_after_it_was_served_is_answered_as_it_now_is(string change, int status, string? expected)
    {
        await using var server = await LiveServer.StartAsync();
        var document = Path.Combine(server.Site, "docs", "app-2.json");
        var url = server.Api($"/apps/{TestSite.Base64(TestSite.PlusIdentifier)}?app_version=1");

        // A file written a moment ago may be written again within the same clock step; one written well
        // before is the one a server keeps answering from memory.
        var writtenAt = change.Contains("within", StringComparison.Ordinal) ? DateTime.UtcNow : DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(document, writtenAt);
        var first = await server.Client.GetStringAsync(url);
        Assert.Equal(await server.Client.GetStringAsync(url), first);

        switch (change)
        {
            case "rewritten":
                File.WriteAllText(document, Rewritten);
                break;
            case "rewritten within one step of the file system's clock":
                File.WriteAllText(document, Rewritten);
                // Puts the old write time back, so time and length both equal those of the first
                // version and only the content differs.
                File.SetLastWriteTimeUtc(document, writtenAt);
                break;
            case "replaced by a link to another document":
                File.Delete(document);
                File.CreateSymbolicLink(document, "app-3.json");
                break;
            case "replaced by a link out of the site":
                File.Delete(document);
                // The target is resolved from docs, so two steps up lead to the folder that holds
                // the site, outside what may be served.
                File.CreateSymbolicLink(document, "../../secret.txt");
                break;
            default:
                File.Delete(document);
                break;
        }

        var response = await server.Client.GetAsync(url);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal("""{"identifier": "nl.arviewer.ß~test"}""", first);
        Assert.Equal(Rewritten.Length, first.Length);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.DoesNotContain(TestSite.SecretText, body);
        if (expected is not null)
        {
            Assert.Equal(expected, body);
        }
    }
}
