/*
 * Fills a very small disk with a manifest download and checks that the failure leaves the earlier
 * manifest as it was. The small disk is mounted over the target directory, an old manifest is
 * written to it, and two jobs in turn try to replace that file.
 */
using App.Tests.Download.Support;
using Download;

namespace App.Tests.Download;

public class FullDiskTests
{
    /// <summary>
    /// The fixed seed makes the body repeatable, so a failing run can be repeated with the same
    /// content.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // 70,000 bytes fit the file writer's buffer, so the disk fills only at the final flush; 300,000 fill it mid-body.
    [TinyDiskTheory]
    [InlineData(70_000)]
    [InlineData(300_000)]
    public async Task a_full_disk_fails_the_download_with_its_cause_logged_once_and_leaves_no_temporary_file(int length)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        // The mount must come before the old manifest is written, or that file would be hidden
        // beneath it. Being declared last, the disk is disposed first, before the world whose
        // directory it covers.
        using var disk = TinyDisk.Mount(world.DataFile("AssetBundles"), 64);
        server.Site.Store("AssetBundles/Android.manifest", Bytes(length, 1));
        world.WriteDataFile("AssetBundles/Android.manifest", "the manifest of the last run");

        // Every start fetches the manifest again over the kept one, so each start on a full disk tries once more.
        for (var start = 0; start < 2; start++)
        {
            var job = new StreamToStorageJob(
                world.Manager,
                new Dictionary<string, Uri> { ["AssetBundles/Android.manifest"] = server.Storage("AssetBundles/Android.manifest") },
                true,
                true,
                null,
                null);
            var batch = world.StartBatch(job);
            world.RunUntil(() => batch.IsCompleted, "the batch");
            Assert.Equal([false], batch.Completed);
        }

        // A temporary file left by either start would be listed beside the manifest.
        Assert.Equal(["Android.manifest"], world.FilesUnder("AssetBundles"));
        Assert.Equal("the manifest of the last run", File.ReadAllText(world.DataFile("AssetBundles/Android.manifest")));
        var errors = world.Errors.Where(e => e.Contains("No space left on device", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains(server.Storage("AssetBundles/Android.manifest").OriginalString, e));
        // Two matching errors for two starts, and no others in the whole log, make it one error
        // per failure.
        Assert.Equal(errors, world.Errors);
    }
}
