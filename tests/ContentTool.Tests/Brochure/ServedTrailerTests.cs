/*
 * Checks the trailers in two steps: that the built site holds exactly the files the season calls
 * for, and that a running content server delivers them in a form the player can stream. The second
 * test takes its file list from disk, asks the server for each one by name and lets ffprobe read
 * it over HTTP, so codecs are judged on what is served. Index position and content hash are read
 * from the file itself.
 */
using System.Net;
using System.Text.Json;
using ContentServer.Hosting;
using ContentTool.Demo.Brochure;
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Brochure;

[Collection(BrochureSiteCollection.Name)]
public class ServedTrailerTests(BrochureSite site)
{
    [Fact]
    public void the_site_holds_a_trailer_for_every_show_with_video_every_ambassador_page_the_film_house_and_each_film()
    {
        // The page numbers written out are the ambassador pages and the film house, which are not
        // taken from Season.Shows. Both lists are sorted by ordinal value, so the directory's
        // order does not matter, while a missing or surplus file does.
        var expected = Season.Shows.Where(s => s.HasVideo).Select(s => s.Page)
            .Concat(["110", "111", "103"])
            .Concat(Enumerable.Range(1, Season.Films.Length).Select(n => $"Film{n}"))
            .Select(n => n + ".mp4")
            .Order(StringComparer.Ordinal);

        var stored = Directory.GetFiles(site.Stored(DemoSite.TrailerFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(expected, stored);
        Assert.Equal(6, Season.Films.Length);
    }

    [Fact]
    public async Task every_trailer_is_served_under_the_streaming_video_path_as_playable_h264_with_sound()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = site.Site,
            AccessToken = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            DatabasePath = Path.Combine(site.Root, $"server-{Guid.NewGuid():N}.db"),
        });
        using var client = new HttpClient();
        // Collects one hash per file; a set drops duplicates, which is what the last assertion
        // relies on.
        var looks = new HashSet<string>();

        foreach (var file in Directory.GetFiles(site.Stored(DemoSite.TrailerFolder)))
        {
            // The parts are joined without separators, so the base path has to bring its own
            // leading and trailing slash.
            var url = $"http://{server.StorageAddress}{Season.StreamingVideoBasePath}{Path.GetFileName(file)}";
            using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal("video/mp4", head.Content.Headers.ContentType?.MediaType);

            using var probe = Ffprobe.Probe(url);
            var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToArray();
            var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
            Assert.Equal("h264", video.GetProperty("codec_name").GetString());
            Assert.Equal("aac", streams.Single(s => s.GetProperty("codec_type").GetString() == "audio").GetProperty("codec_name").GetString());
            Assert.True(video.GetProperty("width").GetInt32() <= 320 && video.GetProperty("height").GetInt32() <= 180);
            // With the index in front, a player can begin before the whole file has arrived.
            Assert.True(TrailerTests.MovieIndexComesFirst(File.ReadAllBytes(file)), $"{file} keeps its index at the end");
            looks.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))));
        }

        // As many distinct hashes as files means that no two trailers are byte for byte the same.
        Assert.Equal(Directory.GetFiles(site.Stored(DemoSite.TrailerFolder)).Length, looks.Count);
    }
}
