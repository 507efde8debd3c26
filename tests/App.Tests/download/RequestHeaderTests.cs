/*
 * Builds a job of each kind and checks its GET and HEAD requests without sending them, so no
 * server is needed. Kinds feeds the theory, Build turns each name into a job through the world's
 * manager, and the test reads the job's request lists.
 */
using App.Tests.Download.Support;
using Download;
using Engine.Bundles;
using Engine.Web;

namespace App.Tests.Download;

/// <summary>What the jobs set on their requests before anything is sent.</summary>
public class RequestHeaderTests
{
    private const string Origin = "http://127.0.0.1:9";

    private static readonly KeyValuePair<string, string>[] s_NoCache =
    [
        new("Cache-Control", "max-age=0, no-cache, no-store"),
        new("Pragma", "no-cache"),
    ];

    public static TheoryData<string> Kinds => new() { "storage", "bundle", "preferences" };

    /// <summary>
    /// "preferences" has no arm of its own; it reaches the job through the discard arm, as would a
    /// misspelt kind.
    /// </summary>
    private static Job Build(DownloadWorld world, string kind) => kind switch
    {
        "storage" => world.Manager.CreateStorageJob(
            new Dictionary<string, Uri> { ["files/a.bin"] = new(Origin + "/storage/files/a.bin"), ["files/b.bin"] = new(Origin + "/storage/files/b.bin") },
            true),
        "bundle" => world.Manager.CreateBundleJob(
            new Dictionary<Uri, Hash128>
            {
                [new(Origin + "/storage/Android/alpha")] = Hash128.Compute([1]),
                [new(Origin + "/storage/Android/beta")] = Hash128.Compute([2]),
            },
            true),
        _ => world.Manager.CreatePlayerPrefsJob([new(Origin + "/api/projects/1/1?access_token=abc")], true),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void every_content_request_carries_the_no_cache_headers_in_order_and_no_head_request_carries_any(string kind)
    {
        using var world = new DownloadWorld();

        var job = Build(world, kind);

        // Assert.All passes on an empty list, so this check keeps the next one meaningful.
        Assert.NotEmpty(job.GetContentRequests());
        Assert.All(job.GetContentRequests(), r =>
        {
            Assert.Equal("GET", r.Method);
            // Compares as a sequence: a swapped order or an extra header fails too.
            Assert.Equal(s_NoCache, r.RequestHeaders);
            Assert.False(r.IsSent);
        });
        // Two addresses give two HEAD requests, while the preferences job asks for no sizes.
        Assert.Equal(kind == "preferences" ? 0 : 2, job.GetHeadRequests().Count);
        Assert.All(job.GetHeadRequests(), r =>
        {
            Assert.Equal("HEAD", r.Method);
            Assert.Empty(r.RequestHeaders);
        });
    }
}
