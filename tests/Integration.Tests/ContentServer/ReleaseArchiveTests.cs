/*
 * Feeds faulty release archives to a server's publish call and checks that a refusal leaves no
 * trace. Broken turns the name of a fault into archive bytes, mostly by spoiling one thing in a
 * valid site. The main test first publishes a good release, takes a Snapshot of the disk, sends
 * the faulty archive, and then compares disk, release list and what a device receives. A second
 * test covers the size bound, both for the archive as sent and for what it unpacks to.
 */
using System.IO.Compression;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class ReleaseArchiveTests
{
    /// <summary>
    /// Each row gives a fault known to Broken, the status, and a piece of the reason expected.
    /// Faults in the archive itself are 400; an archive that is sound but clashes with the app ids
    /// already in use is 409.
    /// </summary>
    public static TheoryData<string, int, string> BrokenArchives() => new()
    {
        { "not a zip", 400, "not a readable zip archive" },
        { "cut in half", 400, "not a readable zip archive" },
        { "empty", 400, "empty" },
        { "parent folder", 400, "not a plain relative path" },
        { "parent inside", 400, "not a plain relative path" },
        { "absolute", 400, "not a plain relative path" },
        { "backslash", 400, "not a plain relative path" },
        { "link", 400, "is a link or a special file" },
        { "outside the site's items", 400, "is not part of a built site" },
        { "twice", 400, "twice" },
        { "file and folder", 400, "which is a file" },
        { "damaged entry", 400, "damaged" },
        { "no server.json", 400, "has no server.json" },
        { "broken server.json", 400, "is not valid" },
        { "two apps", 400, "exactly one app" },
        { "missing document", 400, "which is no file of the archive" },
        { "document leaving the release", 400, "which is no file of the archive" },
        { "document not json", 400, "is not valid JSON" },
        { "id of another app", 409, "already belongs to the app" },
        { "changed id", 409, "may not change it" },
    };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public async Task a_broken_or_escaping_archive_is_refused_whole_and_changes_nothing(string fault, int expected, string reason)
    {
        await using var server = await LiveServer.StartAsync();
        // A good release has to be in place first, so that the test can show it is still listed
        // and served after the refusal.
        var spring = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        var releases = Path.Combine(server.Site, "releases");
        // Starts one level above the site, so that a file unpacked through a ../ path would be
        // seen as well.
        var before = Snapshot(Path.GetDirectoryName(server.Site)!);

        var (status, body) = await ReleaseClient.PublishAsync(server, Broken(fault));

        Assert.Equal(expected, status);
        Assert.Contains(reason, body!["error"]!.GetValue<string>());
        Assert.Equal(before, Snapshot(Path.GetDirectoryName(server.Site)!));
        // Snapshot lists files only; this check would also catch an empty or half-made release
        // folder left behind.
        Assert.Equal([spring], Directory.GetFileSystemEntries(releases).Select(Path.GetFileName));
        Assert.Equal(new Dictionary<string, bool> { [spring] = true }, await ReleaseClient.ListAsync(server));
        var pass = await ReleaseClient.DevicePassAsync(server, server.Client);
        Assert.Equal("spring", pass.Marker);
        Assert.True(pass.IsOneRelease);
    }

    [Fact]
    public async Task an_archive_over_the_size_bound_or_one_that_unpacks_beyond_it_is_refused_with_413()
    {
        await using var server = await LiveServer.StartAsync(maxReleaseBytes: 64 * 1024);
        var large = ReleaseArchives.Site("large");
        // Random bytes do not compress, so the archive itself stays above the bound of 64 KiB and
        // is too large as sent.
        large["storage/Android/noise"] = RandomBytes(100 * 1024);
        var bomb = ReleaseArchives.Site("bomb");
        // A mebibyte of zeros shrinks to about a kilobyte, so the archive passes the bound as sent
        // and exceeds it only while unpacking.
        bomb["storage/Android/zeros"] = new byte[1024 * 1024];

        var (tooLarge, _) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Zip(large));
        var (unpacksTooLarge, body) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Zip(bomb));

        Assert.Equal(413, tooLarge);
        Assert.Equal(413, unpacksTooLarge);
        Assert.Contains("unpacks to more than", body!["error"]!.GetValue<string>());
        Assert.Empty(await ReleaseClient.ListAsync(server));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(server.Site, "releases")));
    }

    private static byte[] Broken(string fault)
    {
        // Starts from a complete, valid site, so the change made below is the only reason for a
        // refusal. Cases that alter entries break out to the common Zip at the end; those that
        // need special bytes or zip options return their own.
        var site = ReleaseArchives.Site("broken");
        switch (fault)
        {
            case "not a zip":
                return Encoding.UTF8.GetBytes("this is no archive at all, just text that goes on for a while");
            case "cut in half":
                var whole = ReleaseArchives.Zip(site);
                return whole[..(whole.Length / 2)];
            case "empty":
                return [];
            case "parent folder":
                site["../escaped.txt"] = ReleaseArchives.Text("out");
                break;
            case "parent inside":
                // Begins in a folder that is allowed, then climbs two levels from a depth of one
                // and so ends above the release. A check of the first segment alone would let it
                // through.
                site["storage/../../escaped.txt"] = ReleaseArchives.Text("out");
                break;
            case "absolute":
                site["/tmp/escaped.txt"] = ReleaseArchives.Text("out");
                break;
            case "backslash":
                site["storage\\..\\..\\escaped.txt"] = ReleaseArchives.Text("out");
                break;
            case "link":
                return ReleaseArchives.Zip(site, entry =>
                {
                    if (entry.FullName == "storage/" + ReleaseArchives.BundlePath)
                    {
                        // The upper 16 bits of this field hold the Unix file mode; 0xA1FF is a
                        // symbolic link with permissions 777. The constant does not fit a signed
                        // int, hence unchecked.
                        entry.ExternalAttributes = unchecked((int)0xA1FF0000);
                    }
                });
            case "outside the site's items":
                site["server.db"] = ReleaseArchives.Text("not a site file");
                break;
            case "twice":
                // The site's own collection holds a name once, so the second entry with the
                // bundle's name is appended to the sequence handed to Zip.
                return ReleaseArchives.Zip(site.Append(new("storage/" + ReleaseArchives.BundlePath, ReleaseArchives.Text("again"))));
            case "file and folder":
                // Needs the bundle's path to be a folder while the bundle itself is a file of that
                // name, and no disk can hold both.
                site["storage/" + ReleaseArchives.BundlePath + "/inner"] = ReleaseArchives.Text("under a file");
                break;
            case "damaged entry":
                site["storage/Android/plain"] = ReleaseArchives.Text("PLAIN-CONTENT-THAT-IS-STORED-AS-IT-IS");
                // Stored without compression, the text stands in the archive as it is, so IndexOf
                // can find it.
                var bytes = ReleaseArchives.Zip(site, level: CompressionLevel.NoCompression);
                var at = IndexOf(bytes, ReleaseArchives.Text("PLAIN-CONTENT"));
                // Flips one bit, turning P (0x50) into p (0x70). Length and zip structure stay
                // intact, so the archive still opens, and the entry's checksum is what no longer
                // matches.
                bytes[at] ^= 0x20;
                return bytes;
            case "no server.json":
                site.Remove("server.json");
                break;
            case "broken server.json":
                site["server.json"] = ReleaseArchives.Text("{ \"apps\": [");
                break;
            case "two apps":
                site["server.json"] = ReleaseArchives.Text("""
                    {"apps": [{"identifier": "a.one", "id": 7, "appInfo": "docs/app.json", "projects": {}, "debugProjects": {}},
                              {"identifier": "a.two", "id": 8, "appInfo": "docs/app.json", "projects": {}, "debugProjects": {}}]}
                    """);
                break;
            case "missing document":
                // server.json is left as it was and still names this document, so the reference
                // now points at nothing.
                site.Remove("docs/projects-1.debug.json");
                break;
            case "document leaving the release":
                site["server.json"] = ReleaseArchives.Text("""
                    {"apps": [{"identifier": "nl.arviewer.brochure", "id": 1, "appInfo": "../../server.db", "projects": {}, "debugProjects": {}}]}
                    """);
                break;
            case "document not json":
                site["docs/projects-1.json"] = ReleaseArchives.Text("<html>not json</html>");
                break;
            case "id of another app":
                // A new identifier that claims id 2, which the test site has already given to
                // another app.
                return ReleaseArchives.Zip(ReleaseArchives.Site("broken", identifier: "nl.arviewer.newcomer", appId: 2));
            case "changed id":
                // Here the identifier stays the same and the id changes to 42, the reverse of the
                // case above.
                return ReleaseArchives.Zip(ReleaseArchives.Site("broken", appId: 42));
        }

        return ReleaseArchives.Zip(site);
    }

    /// <summary>Every file under the test's folder (site, database, releases) with its length, so any stray write shows.</summary>
    private static SortedDictionary<string, long> Snapshot(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("server.db", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), f => new FileInfo(f).Length), StringComparer.Ordinal);

    /// <summary>
    /// Returns the first match and throws when there is none, so a marker that was compressed away
    /// stops the test instead of damaging some other byte.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        throw new InvalidOperationException("The marker is not in the archive.");
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed yields the same bytes on each run, which keeps the archive's size the
        // same from run to run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
