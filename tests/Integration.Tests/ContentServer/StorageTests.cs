using System.Net;
using System.Net.Http.Headers;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class StorageTests
{
    [Fact]
    public async Task head_announces_the_length_without_a_body_and_needs_no_token()
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Storage(TestSite.BundlePath)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(TestSite.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task get_sends_the_file_as_it_is_on_disk()
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(server.Storage(TestSite.BundlePath));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(TestSite.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(TestSite.Bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(0L, 9L)]
    [InlineData(1000L, 1999L)]
    [InlineData(299_990L, 299_999L)]
    public async Task a_range_request_gets_exactly_those_bytes(long from, long to)
    {
        await using var server = await LiveServer.StartAsync();
        var request = new HttpRequestMessage(HttpMethod.Get, server.Storage(TestSite.BundlePath));
        request.Headers.Range = new RangeHeaderValue(from, to);

        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{TestSite.Bundle.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(TestSite.Bundle[(int)from..(int)(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/streamingvideos/season/trailer.mp4", 200)]
    [InlineData("/streamingvideos/season/missing.mp4", 404)]
    [InlineData("/streamingvideos/../server.json", 404)]
    [InlineData("/streamingvideos/..%2F..%2Fsecret.txt", 404)]
    public async Task trailers_in_the_storage_folder_are_also_served_from_the_root_path(string target, int status)
    {
        await using var server = await LiveServer.StartAsync();
        var folder = Path.Combine(server.Site, "storage", "streamingvideos", "season");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "trailer.mp4"), [1, 2, 3, 4]);

        Assert.Equal(status, await RawHttp.StatusOfGetAsync(server.Host.BaseAddress, target));
        if (status == 200)
        {
            Assert.Equal([1, 2, 3, 4], await server.Client.GetByteArrayAsync(server.Host.BaseAddress + target));
        }
    }

    [Theory]
    [InlineData("/storage/../secret.txt")]
    [InlineData("/storage/../../secret.txt")]
    [InlineData("/storage/Android/../../secret.txt")]
    [InlineData("/storage/%2e%2e/secret.txt")]
    [InlineData("/storage/..%2Fsecret.txt")]
    [InlineData("/storage/..%2fserver.json")]
    [InlineData("/storage/Android%2F..%2F..%2Fsecret.txt")]
    [InlineData("/storage/..%5Csecret.txt")]
    [InlineData("/storage//etc/hostname")]
    [InlineData("/storage/%2Fetc%2Fhostname")]
    [InlineData("/storage/Android")]
    [InlineData("/storage/")]
    [InlineData("/storage/Android/missing")]
    public async Task paths_that_leave_the_storage_folder_name_a_folder_or_nothing_are_not_found(string target)
    {
        await using var server = await LiveServer.StartAsync();

        Assert.Equal(404, await RawHttp.StatusOfGetAsync(server.Host.BaseAddress, target));
    }

    /// <summary>
    /// Links are judged by where they really lead, every link along the path followed: inside the storage
    /// folder they work, anywhere else (the rest of the site included) they name nothing.
    /// </summary>
    [Theory]
    [InlineData("/storage/passwd", 404)]
    [InlineData("/storage/site-secret", 404)]
    [InlineData("/storage/outside-secret", 404)]
    [InlineData("/storage/hop", 404)]
    [InlineData("/storage/loop", 404)]
    [InlineData("/storage/dangling", 404)]
    [InlineData("/storage/outside-folder/secret.txt", 404)]
    [InlineData("/storage/site-folder/secret.txt", 404)]
    [InlineData("/storage/site-folder/storage/Android/brochure.manifest", 200)]
    [InlineData("/storage/streamingvideos/trailer.mp4", 404)]
    [InlineData("/streamingvideos/trailer.mp4", 404)]
    [InlineData("/storage/alias.manifest", 200)]
    [InlineData("/storage/absolute-alias.manifest", 200)]
    [InlineData("/storage/Android-alias/brochure.manifest", 200)]
    [InlineData("/storage/Android-alias", 404)]
    public async Task symbolic_links_are_served_only_when_they_lead_to_a_file_inside_the_storage_folder(string target, int status)
    {
        await using var server = await LiveServer.StartAsync();
        var storage = Path.Combine(server.Site, "storage");
        var outside = Path.GetDirectoryName(server.Site)!;
        Directory.CreateDirectory(Path.Combine(outside, "videos"));
        File.WriteAllText(Path.Combine(outside, "videos", "trailer.mp4"), TestSite.SecretText);
        File.CreateSymbolicLink(Path.Combine(storage, "passwd"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(storage, "site-secret"), "../secret.txt");
        File.CreateSymbolicLink(Path.Combine(storage, "outside-secret"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(storage, "hop"), "alias-to-passwd");
        File.CreateSymbolicLink(Path.Combine(storage, "alias-to-passwd"), "Android/../passwd");
        File.CreateSymbolicLink(Path.Combine(storage, "loop"), "loop");
        File.CreateSymbolicLink(Path.Combine(storage, "dangling"), "nothing-here");
        Directory.CreateSymbolicLink(Path.Combine(storage, "outside-folder"), outside);
        Directory.CreateSymbolicLink(Path.Combine(storage, "site-folder"), "..");
        Directory.CreateSymbolicLink(Path.Combine(storage, "streamingvideos"), Path.Combine(outside, "videos"));
        File.CreateSymbolicLink(Path.Combine(storage, "alias.manifest"), "Android/brochure.manifest");
        File.CreateSymbolicLink(Path.Combine(storage, "absolute-alias.manifest"), Path.Combine(storage, "Android", "brochure.manifest"));
        Directory.CreateSymbolicLink(Path.Combine(storage, "Android-alias"), "Android");

        var (answered, body) = await RawHttp.SendAsync(server.Host.BaseAddress, "GET", target);

        Assert.Equal(status, answered);
        Assert.DoesNotContain(TestSite.SecretText, body);
        Assert.DoesNotContain("root:", body);
        if (status == 200)
        {
            Assert.Equal("bundle manifest\n", body);
        }
    }

    [Theory]
    [InlineData("items=0-5")]
    [InlineData("pages=1")]
    [InlineData("bytes=abc")]
    [InlineData("bytes 0-5")]
    public async Task a_range_in_another_unit_or_not_understood_gets_the_whole_file(string range)
    {
        await using var server = await LiveServer.StartAsync();
        var request = new HttpRequestMessage(HttpMethod.Get, server.Storage(TestSite.BundlePath));
        request.Headers.TryAddWithoutValidation("Range", range);

        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(TestSite.Bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/storage/" + TestSite.BundlePath)]
    [InlineData("/streamingvideos/clip.bin")]
    public async Task a_byte_range_is_honoured_whatever_the_units_letter_case(string path)
    {
        await using var server = await LiveServer.StartAsync();
        var videos = Path.Combine(server.Site, "storage", "streamingvideos");
        Directory.CreateDirectory(videos);
        File.WriteAllBytes(Path.Combine(videos, "clip.bin"), TestSite.Bundle);
        var request = new HttpRequestMessage(HttpMethod.Get, server.Host.BaseAddress + path);
        request.Headers.TryAddWithoutValidation("Range", "Bytes=2-5");

        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(TestSite.Bundle[2..6], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task a_plain_request_over_the_raw_socket_helper_is_served_so_the_refusals_above_mean_something()
    {
        await using var server = await LiveServer.StartAsync();

        Assert.Equal(200, await RawHttp.StatusOfGetAsync(server.Host.BaseAddress, "/storage/Android/brochure.manifest"));
    }
}
