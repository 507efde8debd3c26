using BenchSupport;
using Engine.Bundles;

namespace BatchBench;

/// <summary>
/// The files of one batch on the running site, as each side asks for them: the engine as a bundle job
/// (addresses to hashes) and a storage job (data-directory locations to addresses), curl as plain downloads.
/// </summary>
internal sealed class BatchContent
{
    /// <summary>The folder of the data directory the storage job writes into.</summary>
    public const string FileFolder = "expansion";

    public BatchContent(BenchSite site, IReadOnlyDictionary<string, Hash128> bundles, IReadOnlyList<string> files)
    {
        var downloads = new List<BenchSupport.Download>();
        var bundleJob = new Dictionary<Uri, Hash128>();
        foreach (var (name, hash) in bundles)
        {
            var download = site.Download(name);
            downloads.Add(download);
            bundleJob.Add(new Uri(download.Url), hash);
        }

        var storageJob = new Dictionary<string, Uri>();
        var fileLengths = new Dictionary<string, long>();
        foreach (var name in files)
        {
            var download = site.Download(name);
            downloads.Add(download);
            var location = FileFolder + "/" + name;
            storageJob.Add(location, new Uri(download.Url));
            fileLengths.Add(location, download.Length);
        }

        Bundles = bundleJob;
        Files = storageJob;
        FileLengths = fileLengths;
        Downloads = downloads;
    }

    /// <summary>Bundle address to the hash the bundle job must find.</summary>
    public IReadOnlyDictionary<Uri, Hash128> Bundles { get; }

    /// <summary>Location relative to the data directory to the file's address.</summary>
    public IReadOnlyDictionary<string, Uri> Files { get; }

    /// <summary>Location relative to the data directory to the length the file must have.</summary>
    public IReadOnlyDictionary<string, long> FileLengths { get; }

    // Spelled out: the app has a namespace of the same name.

    /// <summary>Every file of the batch as curl fetches it, into the site's download folder.</summary>
    public IReadOnlyList<BenchSupport.Download> Downloads { get; }

    public long Bytes => Downloads.Sum(d => d.Length);
}
