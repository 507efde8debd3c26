using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>Devices read a release's documents as UTF-8 text, so a document with a broken byte is refused with its name and nothing is published.</summary>
public class ReleaseTextTests
{
    [Theory]
    [InlineData("docs/app.json")]
    [InlineData("docs/projects-1.json")]
    [InlineData("server.json")]
    public async Task a_document_that_is_not_utf8_is_refused_with_its_name(string document)
    {
        await using var server = await LiveServer.StartAsync();
        var files = ReleaseArchives.Site("broken");
        var text = System.Text.Encoding.UTF8.GetString(files[document]);

        // "café" in Latin-1: valid JSON structure, one byte that starts no UTF-8 character.
        var at = text.IndexOf("\"broken", StringComparison.Ordinal) is var marker and >= 0 ? marker + 1 : text.IndexOf("docs/app.json", StringComparison.Ordinal);
        files[document] = [.. files[document].Take(at), .. "caf"u8.ToArray(), 0xE9, .. files[document].Skip(at)];

        var (status, body) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Zip(files));

        Assert.Equal(400, status);
        Assert.Contains(document, body!.ToJsonString());
        Assert.Contains("UTF-8", body.ToJsonString());
        Assert.Empty(server.Host.Releases.List());
    }
}
