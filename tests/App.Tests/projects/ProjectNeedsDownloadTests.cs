/*
 * Checks when a project counts as needing a download, by damaging one piece of a finished download
 * at a time. The theory downloads a project, then changes a bundle's hash, clears a dependency or
 * deletes the expansion file, and asks the manager again. MoveToOtherHash is the helper that makes
 * a cached bundle look like another version.
 */
using Engine.Bundles;

namespace App.Tests.Projects;

public sealed class ProjectNeedsDownloadTests : ProjectTestBase
{
    private const string Spring = "springbrochure";
    private const string Shared = "brochure-shared";
    private const string SpringPrices = "expansion/springbrochure-prices.txt";

    /// <summary>
    /// The names are matched by the test body: "nothing cached" skips the download, and
    /// "downloaded" has no case in the switch, so it is the untouched baseline that must answer
    /// false.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "nothing cached", true },
        { "downloaded", false },
        { "scene bundle at another hash", true },
        { "dependency at another hash", true },
        { "dependency missing", true },
        { "expansion file missing", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_need_test_is_true_while_any_bundle_version_or_expansion_file_is_missing(string state, bool expected)
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        if (state != "nothing cached")
        {
            Assert.Equal([true], world.Download(spring).Completed);
        }

        switch (state)
        {
            case "scene bundle at another hash":
                MoveToOtherHash(world, Spring);
                break;
            case "dependency at another hash":
                MoveToOtherHash(world, Shared);
                break;
            case "dependency missing":
                Assert.True(world.Context.Bundles.ClearAllCachedVersions(Shared));
                break;
            case "expansion file missing":
                File.Delete(world.DataFile(SpringPrices));
                break;
        }

        // The question must also be silent, so the log has to keep its length across the call.
        var lines = world.Messages.Count;
        Assert.Equal(expected, world.Manager.ProjectNeedsDownload(spring));
        Assert.Equal(lines, world.Messages.Count);
    }

    [Fact]
    public void a_download_of_one_project_leaves_a_project_sharing_its_dependency_in_need_of_its_own_scene_bundle()
    {
        var world = StartApp();
        world.Download(world.Project(Spring));

        Assert.False(world.Manager.ProjectNeedsDownload(world.Project(Spring)));
        Assert.True(world.Manager.ProjectNeedsDownload(world.Project("summerbrochure")));
    }

    /// <summary>Replaces the cached version of <paramref name="name"/> by the same file under another hash, as an older release leaves it.</summary>
    internal static void MoveToOtherHash(ProjectWorld world, string name)
    {
        var cache = world.Context.Bundles;
        var current = world.Api.GetManifest()!.GetAssetBundleHash(name);
        var path = cache.GetCachedPath(name, current)!;
        // The last part of the cached path names the version, so renaming it changes the hash the
        // cache reports while the content stays the same. The assertion after it confirms that the
        // other hash is now the sole cached version.
        File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, new Hash128(0x1234, 0x5678).ToString()));
        Assert.Equal([new Hash128(0x1234, 0x5678)], cache.GetCachedVersions(name));
    }
}
