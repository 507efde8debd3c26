/*
 * Publishes archives built in memory and then looks at the answer, the release list and the
 * releases folder on disk. Oversized archives are made by rewriting sizes in the ZIP index or by
 * packing zeros, so the uploads themselves stay small. Other tests publish releases of random
 * noise to reach the limit on kept bytes, or lay out upload leftovers before the server starts. A
 * refusal is checked for leaving nothing behind as well as for its status.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>What publishing may take on disk: archives refused by what their index declares or by what they turn out to hold, the bytes an app may keep, and the leftovers of interrupted uploads.</summary>
public class ReleaseDiskTests
{
    /// <summary>
    /// Equals 1,073,741,824, which still fits the 32-bit size field that Declare writes.
    /// </summary>
    private const long GiB = 1L << 30;

    [Fact]
    public async Task an_archive_of_a_few_kilobytes_declaring_five_gibibytes_is_refused_before_anything_is_written()
    {
        await using var nodes = await ReleaseNodes.StartAsync(ReleaseNodes.OneSqliteNode, keepReleases: 3);
        var site = ReleaseArchives.Site("bomb");
        for (var i = 0; i < 5; i++)
        {
            site[$"storage/Android/huge-{i}"] = Encoding.UTF8.GetBytes("small");
        }

        // Five entries at 1 GiB each declare 5 GiB in total, while each holds only the five bytes
        // of "small".
        var archive = Declare(ReleaseArchives.Zip(site), name => name.Contains("huge-", StringComparison.Ordinal), GiB);
        Assert.True(archive.Length < 8 * 1024);

        var (status, body) = await nodes.PublishAsync(nodes.First, archive);

        Assert.Equal(413, status);
        Assert.Contains("its index declares", body!["error"]!.GetValue<string>());
        Assert.Empty(await nodes.ListAsync(nodes.First));
        // An empty folder shows that no staging or upload file was left either, not only that no
        // release was listed.
        Assert.Empty(Directory.GetFileSystemEntries(nodes.Releases));
    }

    public static TheoryData<string, int, string> Oversized() => new()
    {
        // Declares its size truly, but unpacks beyond what an app may keep.
        { "beyond the kept bytes", 413, "unpacks to more than 262144 bytes" },

        // Declares 1,000 bytes and holds a mebibyte of zeros.
        { "holds more than it declares", 400, "The archive entry \"storage/Android/zeros\"" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task a_small_archive_that_unpacks_beyond_the_bound_is_refused_and_leaves_nothing(string fault, int expected, string reason)
    {
        await using var nodes = await ReleaseNodes.StartAsync(ReleaseNodes.OneSqliteNode, keepReleases: 3, maxKeptBytes: 256 * 1024);
        // A good release goes in first, so the checks at the end can tell "nothing added" from
        // "everything wiped".
        var spring = await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("spring"));
        var site = ReleaseArchives.Site("bomb");
        // A mebibyte of zeros is four times the 262,144 bytes allowed here, yet packs into very
        // little.
        site["storage/Android/zeros"] = new byte[1024 * 1024];
        var archive = ReleaseArchives.Zip(site);
        if (fault == "holds more than it declares")
        {
            // Declaring 1,000 bytes brings the entry below the limit, so the refusal has to come
            // from what it really unpacks to.
            archive = Declare(archive, name => name.EndsWith("zeros", StringComparison.Ordinal), 1000);
        }

        Assert.True(archive.Length < 16 * 1024);
        var (status, body) = await nodes.PublishAsync(nodes.First, archive);

        Assert.Equal(expected, status);
        Assert.Contains(reason, body!["error"]!.GetValue<string>());
        // The folder must hold spring alone, which also rules out a half-unpacked staging folder.
        Assert.Equal([spring], Directory.GetFileSystemEntries(nodes.Releases).Select(Path.GetFileName));
        Assert.Equal(new Dictionary<string, bool> { [spring] = true }, await nodes.ListAsync(nodes.First));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task past_the_bytes_an_app_may_keep_a_publish_removes_the_oldest_releases_but_never_the_current_one(string store)
    {
        // Each release holds 100 KiB of noise: three fit in 350 KiB, a fourth does not.
        await using var nodes = await ReleaseNodes.StartAsync(store == Stores.Sqlite ? ReleaseNodes.OneSqliteNode : ReleaseNodes.OnePostgresNode, keepReleases: 10, maxKeptBytes: 350 * 1024);
        var ids = new List<string>();
        var removed = new List<string[]>();
        foreach (var marker in new[] { "spring", "summer", "autumn", "winter" })
        {
            var (status, body) = await nodes.PublishAsync(nodes.First, Noisy(marker));
            Assert.Equal(201, status);
            ids.Add(body!["id"]!.GetValue<string>());
            removed.Add(body["removed"]!.AsArray().Select(r => r!.GetValue<string>()).ToArray());
        }

        // The first three publishes remove nothing, as 3 × 100 KiB stays below 350 KiB. Winter
        // would bring the total above 400 KiB, so spring goes. The count limit of 10 is not
        // reached, which leaves the bytes as the cause.
        Assert.Equal([[], [], [], [ids[0]]], removed);

        // The oldest made current again stays, and the newest non-current ones fill what is left.
        Assert.Equal(200, (await nodes.RollbackAsync(nodes.First, ids[1])).Status);
        // Summer, autumn and winter are kept at this point and summer is current. Publishing
        // carnival takes that place from summer, which is then the oldest and is the one removed.
        var (_, carnival) = await nodes.PublishAsync(nodes.First, Noisy("carnival"));
        Assert.Equal([ids[1]], carnival!["removed"]!.AsArray().Select(r => r!.GetValue<string>()));
        // Both sides are sorted because a directory listing has no guaranteed order.
        Assert.Equal(ids[2..].Append(carnival["id"]!.GetValue<string>()).Order(StringComparer.Ordinal), Directory.GetDirectories(nodes.Releases).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task leftovers_of_interrupted_uploads_are_deleted_at_start_when_old_and_nothing_else_is()
    {
        var token = () => RandomNumberGenerator.GetHexString(32, lowercase: true);
        var old = DateTime.UtcNow - TimeSpan.FromHours(2);
        // These two have the full name pattern, a prefix and 32 hex digits, and are also made two
        // hours old below; both conditions are needed for deletion.
        string[] gone = [$".staging-{token()}", $".upload-{token()}.zip"];
        // The first two match the pattern but are fresh, the next two are old but lack the hex
        // token, and the last has another prefix.
        string[] stay = [$".staging-{token()}", $".upload-{token()}.zip", ".staging-notes", ".upload-mine.zip", $".cache-{token()}"];
        string[] staysOld = [".staging-notes", ".upload-mine.zip"];
        await using var server = await LiveServer.StartAsync(prepareSite: site =>
        {
            var releases = Path.Combine(site, "releases");
            foreach (var name in gone.Concat(stay))
            {
                var path = Path.Combine(releases, name);
                if (name.EndsWith(".zip", StringComparison.Ordinal))
                {
                    Directory.CreateDirectory(releases);
                    File.WriteAllText(path, "part of an upload");
                }
                else
                {
                    Directory.CreateDirectory(Path.Combine(path, "storage"));
                    File.WriteAllText(Path.Combine(path, "storage", "half"), "half a file");
                }
            }

            // The times are set in a second pass, because creating the storage folder inside a
            // directory would renew that directory's write time.
            foreach (var name in gone.Concat(staysOld))
            {
                var path = Path.Combine(releases, name);
                if (File.Exists(path))
                {
                    File.SetLastWriteTimeUtc(path, old);
                }
                else
                {
                    Directory.SetLastWriteTimeUtc(path, old);
                }
            }
        });

        var left = Directory.GetFileSystemEntries(Path.Combine(server.Site, "releases")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(stay.Order(StringComparer.Ordinal), left);
    }

    /// <summary>
    /// Random bytes hardly compress, so a release takes about 100 KiB packed or unpacked. Two calls
    /// with the same marker give different archives.
    /// </summary>
    private static byte[] Noisy(string marker)
    {
        var site = ReleaseArchives.Site(marker);
        site["storage/Android/noise"] = RandomNumberGenerator.GetBytes(100 * 1024);
        return ReleaseArchives.Zip(site);
    }

    /// <summary>Rewrites the size the archive's index declares for the entries <paramref name="which"/> picks, leaving their bytes.</summary>
    private static byte[] Declare(byte[] archive, Func<string, bool> which, long size)
    {
        // Works on a copy, so the caller's archive keeps its true sizes.
        var bytes = archive.ToArray();
        // Scans each offset for the signature of a ZIP central directory header. That header has
        // 46 fixed bytes before the name, and the loop bound keeps the reads of those fixed fields
        // inside the array.
        for (var at = 0; at + 46 <= bytes.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x02014b50)
            {
                continue;
            }

            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            var name = Encoding.UTF8.GetString(bytes, at + 46, nameLength);
            if (which(name))
            {
                // Offset 24 holds the uncompressed size. The checked cast throws for a negative
                // size or one above 4,294,967,295 instead of writing a wrapped value.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 24), checked((uint)size));
            }
        }

        return bytes;
    }
}
