using System.IO.Compression;
using System.Text;
using BenchSupport;
using Engine.Bundles;

namespace BatchBench;

/// <summary>Real content bundles for the site: a zip with a <c>bundle.json</c> index naming one text asset of random bytes.</summary>
internal static class BundleFile
{
    private const string PayloadEntry = "payload.txt";

    /// <summary>Writes bundle <paramref name="name"/> into the site's storage and returns its content hash.</summary>
    public static Hash128 Add(BenchSite site, string name, int payloadMiB, CancellationToken cancellation)
    {
        var path = site.StoragePath(name);
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            using (var index = zip.CreateEntry(BundleIndex.EntryName).Open())
            {
                index.Write(Encoding.UTF8.GetBytes($$"""{"name": "{{name}}", "assets": [{"name": "payload", "kind": "text", "entry": "{{PayloadEntry}}"}]}"""));
            }

            // Stored, not compressed: pictures and video are what make a bundle this large.
            using var payload = zip.CreateEntry(PayloadEntry, CompressionLevel.NoCompression).Open();
            site.WriteRandom(payload, payloadMiB, cancellation);
        }

        using var written = File.OpenRead(path);
        return Hash128.Compute(written);
    }
}
