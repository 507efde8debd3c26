/*
 * Checks the on-disk cache that keeps downloaded bundles by name and content hash. Each test works
 * in its own temporary folder, writes a download file beside the cache folder and passes it to
 * Store, which checks it and either keeps it or refuses it with a reason. Since Store takes the
 * download away in both cases, the folder's file list shows exactly what the cache holds. The last
 * tests cover finding a bundle's key in an address and where the engine places its cache.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Tests.Support;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Bundles;

public class BundleCacheTests
{
    private static readonly byte[] s_Bundle = BrochureBundle.Create().ToBytes();
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below s_Bundle, whose
    /// bytes it reads.
    /// </summary>
    private static readonly Hash128 s_Hash = Hash128.Compute(s_Bundle);

    [Fact]
    public void a_stored_version_is_cached_under_its_name_and_hash_and_loads_as_a_bundle()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        var download = Download(folder, s_Bundle);

        var stored = cache.Store("brochure", s_Hash, download, out var error);
        using var engine = TestEngine.WithScene();
        // Loads from the cached path and not from the download, which shows that the stored copy
        // is a whole bundle.
        var bundle = ContentBundle.LoadFromFile(engine.Context, cache.GetCachedPath("brochure", s_Hash)!);

        Assert.True(stored, error);
        Assert.Equal(string.Empty, error);
        Assert.True(cache.IsVersionCached("brochure", s_Hash));
        Assert.Equal(folder.File("bundles", "brochure", s_Hash.ToString()), cache.GetCachedPath("brochure", s_Hash));
        Assert.Equal([s_Hash], cache.GetCachedVersions("brochure"));
        Assert.False(File.Exists(download));
        // Each version is one file, named by its hash, in a folder named after the bundle. Nothing
        // else may remain, neither the download nor a temporary file.
        Assert.Equal(["bundles/brochure/" + s_Hash], folder.ListFiles());
        Assert.Equal(["Brochure"], bundle.SceneNames);
    }

    [Fact]
    public void another_hash_or_another_name_counts_as_not_cached()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        Assert.True(cache.Store("brochure", s_Hash, Download(folder, s_Bundle), out _));

        Assert.False(cache.IsVersionCached("brochure", Hash128.Compute("other"u8)));
        // The zero hash is an ordinary miss here and does not stand for any version.
        Assert.False(cache.IsVersionCached("brochure", Hash128.Zero));
        Assert.False(cache.IsVersionCached("catalogue", s_Hash));
        Assert.Null(cache.GetCachedPath("brochure", Hash128.Compute("other"u8)));
    }

    [Fact]
    public void a_download_with_the_wrong_hash_is_refused_removed_and_leaves_no_version()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        // A hash of some other text, so the download is a valid bundle and only the comparison of
        // hashes can refuse it.
        var expected = Hash128.Compute("what the manifest promised"u8);
        var download = Download(folder, s_Bundle);

        var stored = cache.Store("brochure", expected, download, out var error);

        Assert.False(stored);
        Assert.Equal($"Downloaded bundle brochure has hash {s_Hash} but {expected} was expected.", error);
        Assert.False(File.Exists(download));
        Assert.False(cache.IsVersionCached("brochure", expected));
        // The file must not be kept under its real hash either.
        Assert.False(cache.IsVersionCached("brochure", s_Hash));
        Assert.Empty(folder.ListFiles());
    }

    [Fact]
    public void a_download_with_the_right_hash_that_is_no_bundle_is_refused_and_removed()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        var page = "<html>503 Service Unavailable</html>"u8.ToArray();
        var download = Download(folder, page);

        // The hash is computed from the page itself, so that check passes and the refusal must
        // come from trying to open the file as a bundle.
        var stored = cache.Store("brochure", Hash128.Compute(page), download, out var error);

        Assert.False(stored);
        Assert.StartsWith("Downloaded bundle brochure does not open as a bundle: ", error);
        Assert.Contains("is not a zip archive", error);
        Assert.Empty(folder.ListFiles());
    }

    /// <summary>
    /// Covers empty names, dot names, both kinds of slash and a drive prefix. The last two are
    /// single segments and are refused all the same, for a leading dot and for a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../brochure")]
    [InlineData("folder/brochure")]
    [InlineData("folder\\brochure")]
    [InlineData("C:brochure")]
    [InlineData(".hidden")]
    [InlineData("bro chure")]
    public void a_name_that_is_not_one_plain_segment_is_refused_everywhere(string name)
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        var download = Download(folder, s_Bundle);

        // Bundle and hash are both right, so the name is the only reason to refuse. The download
        // is removed even so.
        var stored = cache.Store(name, s_Hash, download, out var error);

        Assert.False(stored);
        Assert.Contains("it is not one plain name", error);
        Assert.False(File.Exists(download));
        // The lookups answer a bad name with false or null and do not throw, so a caller can treat
        // it as not cached.
        Assert.False(cache.IsVersionCached(name, s_Hash));
        Assert.Null(cache.GetCachedPath(name, s_Hash));
        Assert.False(cache.ClearAllCachedVersions(name));
        Assert.Empty(folder.ListFiles());
    }

    [Fact]
    public void clearing_a_bundles_versions_reports_whether_any_were_removed_and_leaves_the_others()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        // The changed value gives other bytes and so another hash, which puts two versions under
        // the name "brochure".
        var other = BrochureBundle.Create(sharedValue: 9).ToBytes();
        Assert.True(cache.Store("brochure", s_Hash, Download(folder, s_Bundle), out _));
        Assert.True(cache.Store("brochure", Hash128.Compute(other), Download(folder, other), out _));
        Assert.True(cache.Store("catalogue", s_Hash, Download(folder, s_Bundle), out _));

        // The first call removes both versions and returns true. The second finds none left and
        // returns false.
        var first = cache.ClearAllCachedVersions("brochure");
        var second = cache.ClearAllCachedVersions("brochure");

        Assert.True(first);
        Assert.False(second);
        Assert.Empty(cache.GetCachedVersions("brochure"));
        Assert.True(cache.IsVersionCached("catalogue", s_Hash));
    }

    [Fact]
    public void clearing_the_cache_removes_every_version_and_keeps_the_cache_ready()
    {
        using var folder = new TempDirectory();
        var cache = new BundleCache(folder.File("bundles"));
        Assert.True(cache.Store("brochure", s_Hash, Download(folder, s_Bundle), out _));
        Assert.True(cache.Store("catalogue", s_Hash, Download(folder, s_Bundle), out _));

        var cleared = cache.ClearCache();

        Assert.True(cleared);
        Assert.False(cache.IsVersionCached("brochure", s_Hash));
        Assert.False(cache.IsVersionCached("catalogue", s_Hash));
        Assert.Empty(folder.ListFiles());
        Assert.True(cache.IsReady);
        // Storing again right after the clear shows that the cache can still be used without
        // making a new one.
        Assert.True(cache.Store("brochure", s_Hash, Download(folder, s_Bundle), out _));
    }

    [Fact]
    public void the_cache_is_ready_once_its_folder_can_be_written_and_not_when_a_file_is_in_the_way()
    {
        using var folder = new TempDirectory();
        // A file takes the name of the parent folder, so the folder "blocked/bundles" cannot be
        // created.
        File.WriteAllText(folder.File("blocked"), "a file where the folder should be");

        var usable = new BundleCache(folder.File("cache", "bundles"));
        var blocked = new BundleCache(folder.File("blocked", "bundles"));

        Assert.True(usable.IsReady);
        // Neither "cache" nor "bundles" existed before, so the cache must create the whole path
        // itself.
        Assert.True(Directory.Exists(folder.File("cache", "bundles")));
        Assert.False(blocked.IsReady);
        Assert.False(blocked.Store("brochure", s_Hash, Download(folder, s_Bundle), out var error));
        Assert.Contains("cannot be written", error);
    }

    /// <summary>
    /// The query and fragment are dropped, the last segment is taken, and only then are escapes
    /// decoded: "a%2Fb" gives "a/b", where decoding first would give "b". An address that ends in a
    /// slash gives an empty key, which Store refuses as a name.
    /// </summary>
    [Theory]
    [InlineData("brochure", "brochure")]
    [InlineData("http://127.0.0.1:8080/storage/content/v1/Android/brochure", "brochure")]
    [InlineData("https://cdn.example/Android/brochure?version=3#top", "brochure")]
    [InlineData("content/v1/Android/brochure", "brochure")]
    [InlineData("brochure?version=3", "brochure")]
    [InlineData("http://host/Android/bro%20chure", "bro chure")]
    [InlineData("http://host/Android/a%2Fb", "a/b")]
    [InlineData("http://host/Android/", "")]
    [InlineData("Android", "Android")]
    public void the_key_of_an_address_is_its_last_segment(string address, string key)
    {
        Assert.Equal(key, BundleCache.KeyOf(address));
    }

    [Fact]
    public void the_engine_keeps_its_bundle_cache_in_the_devices_cache_directory()
    {
        using var folder = new TempDirectory();
        var log = new Logger();
        var device = new Device(new DeviceOptions { DataDirectory = folder.Path }, log, new RecordingUrlOpener());
        var context = new EngineContext(new EngineOptions { Log = log, Device = device });

        Assert.Equal(Path.Combine(device.CachePath, BundleCache.FolderName), context.Bundles.Root);
        // Reading the property twice must give the same object, not a new cache each time.
        Assert.Same(context.Bundles, context.Bundles);
    }

    /// <summary>
    /// The random name lets one test make several downloads without overwriting any. The file lies
    /// outside the "bundles" folder, so it is never mistaken for a cached version.
    /// </summary>
    private static string Download(TempDirectory folder, byte[] bytes)
    {
        var path = folder.File("download-" + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
