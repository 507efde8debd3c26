/*
 * Downloads content bundles from a live server through web requests and checks how download,
 * verification, cache and opening work together. Publish puts a small real bundle on the server
 * and returns its bytes and hash; a test then completes a request by address, or by bare name to
 * be served from the cache. A file that fails a check is not cached, while a good one is cached
 * even when it cannot be opened because its name is still loaded. Bundles stay loaded in the
 * engine context until they are unloaded, so the order of unloading and requesting matters.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Bundles;
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Bundles;

public class BundleRequestTests
{
    private const string Relative = "Android/greetings";

    /// <summary>A real bundle: an index and one scene, as the content tool writes them.</summary>
    private static byte[] GreetingsBundle()
    {
        using var memory = new MemoryStream();
        // The zip directory is written when the archive is disposed, so the bytes may be taken
        // only after this block; leaveOpen keeps the memory stream from being closed with it.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string entry, string text)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }

            Add("bundle.json", """{"name": "greetings", "assets": [{"name": "Hello", "kind": "scene", "entry": "scenes/Hello.scene.json"}]}""");
            Add("scenes/Hello.scene.json", """{"objects": [{"name": "Greeting"}]}""");
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Overwrites the bundle in the server's storage folder and returns the hash of exactly those
    /// bytes, which is the version a request has to ask for.
    /// </summary>
    private static (byte[] Bytes, Hash128 Hash) Publish(LiveServer server)
    {
        var bytes = GreetingsBundle();
        var path = Path.Combine(server.Site, "storage", "Android", "greetings");
        File.WriteAllBytes(path, bytes);
        return (bytes, Hash128.Compute(bytes));
    }

    [Fact]
    public async Task a_bundle_is_downloaded_checked_cached_and_opened_and_then_served_from_the_cache()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var (bytes, hash) = Publish(server);

        using var first = engine.Complete(engine.Web.GetBundle(server.Storage(Relative), hash, Crc32.Compute(bytes)));
        Assert.True(first.Succeeded, first.Error);
        var bundle = ((DownloadHandlerBundle)first.DownloadHandler!).Bundle!;
        Assert.Equal(["Hello"], bundle.SceneNames);
        Assert.Equal((ulong)bytes.Length, first.BytesReceived);
        // The cache knows the bundle as greetings, without the Android folder that stands in its
        // address.
        Assert.True(engine.Context.Bundles.IsVersionCached("greetings", hash));
        // Needed before the second request: while the name is loaded, a bundle of that name is
        // cached but refused for opening.
        bundle.Unload(true);

        // The server now fails every request for it: a cached version must not need the network.
        server.Host.Faults.RespondWithStatus("/storage/" + Relative, 500);
        using var again = engine.Complete(engine.Web.GetBundle("greetings", hash));
        Assert.True(again.Succeeded, again.Error);
        // Zero bytes received, together with the fault set above, shows that the second request
        // took nothing from the server.
        Assert.Equal(0UL, again.BytesReceived);
        Assert.True(((DownloadHandlerBundle)again.DownloadHandler!).ServedFromCache);
        Assert.NotNull(((DownloadHandlerBundle)again.DownloadHandler!).Bundle);
    }

    [Fact]
    public async Task a_version_at_another_hash_counts_as_missing_and_a_wrong_hash_leaves_nothing_cached()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        Publish(server);
        // A well-formed hash that does not belong to the published bytes, so the download itself
        // works and only the check afterwards can fail.
        var wrong = Hash128.Parse("0123456789abcdef0123456789abcdef");

        using var request = engine.Complete(engine.Web.GetBundle(server.Storage(Relative), wrong));

        Assert.True(request.IsNetworkError);
        Assert.Contains("greetings", request.Error);
        Assert.Contains(wrong.ToString(), request.Error);
        Assert.Empty(engine.Context.Bundles.GetCachedVersions("greetings"));
        // Looks for any file at all under the cache root, so a temporary left behind by the
        // refused download would fail the test too.
        Assert.Empty(Directory.EnumerateFiles(engine.Context.Bundles.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task a_download_whose_name_is_still_loaded_is_cached_but_not_opened_and_opens_once_the_other_is_unloaded()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var (bytes, hash) = Publish(server);
        var local = Path.Combine(engine.Folder, "greetings-local");
        File.WriteAllBytes(local, bytes);
        // Loads the same bundle from outside the cache, which takes the name greetings without
        // making any version count as cached.
        var loaded = ContentBundle.LoadFromFile(engine.Context, local);

        using var request = engine.Complete(engine.Web.GetBundle(server.Storage(Relative), hash));

        Assert.True(request.IsNetworkError);
        Assert.Contains("still loaded", request.Error);
        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler!).Bundle);
        // This flag tells a caller that the error is passing: the version is on disk and can be
        // opened after an unload, with no new download.
        Assert.True(((DownloadHandlerBundle)request.DownloadHandler!).IsCachedButNameLoaded);
        Assert.Equal([loaded], engine.Context.Content.All);
        Assert.True(engine.Context.Bundles.IsVersionCached("greetings", hash));

        // Served from the cache, it is refused alike, and the cached file is not read back for it.
        var cachedPath = engine.Context.Bundles.GetCachedPath("greetings", hash)!;
        using (File.Open(cachedPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var cached = engine.Complete(engine.Web.GetBundle("greetings", hash));
            Assert.Contains("still loaded", cached.Error);
            Assert.True(((DownloadHandlerBundle)cached.DownloadHandler!).IsCachedButNameLoaded);
        }

        // The refusals must have left the bundle loaded first untouched and added no second one.
        Assert.Equal([loaded], engine.Context.Content.All);
        loaded.Unload(true);
        using var again = engine.Complete(engine.Web.GetBundle("greetings", hash));
        Assert.True(again.Succeeded, again.Error);
        Assert.Equal(["Hello"], ((DownloadHandlerBundle)again.DownloadHandler!).Bundle!.SceneNames);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("checksum")]
    [InlineData("not a bundle")]
    public async Task a_cut_corrupt_or_unopenable_download_ends_as_a_network_error_with_nothing_cached(string fault)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var (bytes, hash) = Publish(server);
        var checksum = Crc32.Compute(bytes);
        switch (fault)
        {
            case "cut":
                // The body stops halfway, so the request fails in transfer and not in a comparison
                // of content.
                server.Host.Faults.CutBodyAfter("/storage/" + Relative, bytes.Length / 2);
                break;
            case "checksum":
                // Flipping the lowest bit makes the expected checksum differ from the real one
                // while the hash still fits, so the checksum alone has to catch it.
                checksum ^= 1;
                break;
            case "not a bundle":
                var junk = Encoding.UTF8.GetBytes("this is not a zip archive");
                File.WriteAllBytes(Path.Combine(server.Site, "storage", "Android", "greetings"), junk);
                // The hash is taken from the junk itself, so the download passes as the version
                // asked for and fails only when it is opened as a bundle.
                hash = Hash128.Compute(junk);
                checksum = 0;
                break;
        }

        using var request = engine.Complete(engine.Web.GetBundle(server.Storage(Relative), hash, checksum));

        Assert.True(request.IsNetworkError, request.Error);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler!).Bundle);
        // Tells these failures apart from a name that is still loaded: here there is no cached
        // file to come back to.
        Assert.False(((DownloadHandlerBundle)request.DownloadHandler!).IsCachedButNameLoaded);
        Assert.False(engine.Context.Bundles.IsVersionCached("greetings", hash));
    }

    /// <summary>Not inlined, so no local of the caller holds the bundle.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UnloadDelivered(WebRequest request)
    {
        var bundle = ((DownloadHandlerBundle)request.DownloadHandler!).Bundle!;
        bundle.Unload(true);
        // A weak reference lets the caller see whether the bundle was collected without keeping it
        // alive.
        return new WeakReference(bundle);
    }

    [Fact]
    public async Task a_request_kept_after_its_bundle_was_unloaded_holds_the_bundle_no_longer()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var (_, hash) = Publish(server);
        using var request = engine.Complete(engine.Web.GetBundle(server.Storage(Relative), hash));
        Assert.True(request.Succeeded, request.Error);

        var bundle = UnloadDelivered(request);
        // The first collection finds the unreachable objects, the wait lets their finalizers run,
        // and the second collection frees what those finalizers still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler!).Bundle);
        Assert.False(bundle.IsAlive);
        // Keeps the request reachable until after the check; otherwise the bundle could be
        // collected merely because the request was, and the test would prove nothing.
        GC.KeepAlive(request);
    }
}
