using Engine.Logging;
using Engine.Web;

namespace Download;

/// <summary>
/// Fetches files into the persistent data directory. Locations are paths relative to that directory;
/// one that would leave it is refused. Files already there are skipped unless overwriting is on or the
/// caller names a version for them that is not the one recorded beside the file.
/// </summary>
public class StreamToStorageJob : Job
{
    private readonly Dictionary<WebRequest, string> m_RequestToFileMapping;
    private readonly Dictionary<string, StorageFile> m_Files = new(StringComparer.Ordinal);

    /// <param name="urilist">File location (relative to the persistent data directory) to the address of its content, walked in order.</param>
    /// <param name="m_Overwrite">Fetch files that already exist, too.</param>
    /// <param name="files">By location as in <paramref name="urilist"/>: the version and check of a file, where it has them.</param>
    public StreamToStorageJob(DownloadManager manager, IReadOnlyDictionary<string, Uri> urilist, bool verified, bool m_Overwrite, Action<Job, bool>? result, Action<Job, int>? progress,
        IReadOnlyDictionary<string, StorageFile>? files = null)
        : base(manager, verified, result, progress)
    {
        m_RequestToFileMapping = new Dictionary<WebRequest, string>();
        if (urilist is null)
        {
            Log.Error("A storage job was given no file list; it fetches nothing.");
            return;
        }

        var dataDirectory = Path.GetFullPath(manager.Context.Device.PersistentDataPath);
        foreach (var (location, uri) in urilist)
        {
            if (uri is null)
            {
                Log.Error($"The file \"{location}\" has no address; it is not fetched.");
                continue;
            }

            var address = uri.OriginalString;
            var fullPath = ResolveInside(dataDirectory, location);
            if (fullPath is null)
            {
                Log.Error($"The file \"{location}\" for {LogRedaction.StripAccessToken(address)} is not fetched: its path leaves the data directory {dataDirectory}.");
                continue;
            }

            var file = files?.GetValueOrDefault(location);
            if (File.Exists(fullPath) && !m_Overwrite)
            {
                if (file?.Version is not { } version || FileVersionRecord.IsAt(fullPath, version))
                {
                    Log.Info(fullPath + " exists on storage device.");
                    continue;
                }

                Log.Info($"{fullPath} is not the version the catalogue names; it is fetched again.");
            }

            if (file is not null)
            {
                m_Files[fullPath] = file;
            }

            GetHeadRequests().Add(manager.Context.Web.Head(address));
            var request = manager.Context.Web.Get(address);
            SetNoCacheHeaders(request);
            m_RequestToFileMapping.Add(request, fullPath);
            GetContentRequests().Add(request);
        }
    }

    public override void dispathContent()
    {
        var manager = GetManager();
        foreach (var request in GetContentRequests().ToArray())
        {
            if (!m_RequestToFileMapping.TryGetValue(request, out var location))
            {
                Log.Warning("No file location found for " + LogRedaction.StripAccessToken(request.Url));
                continue;
            }

            var file = m_Files.GetValueOrDefault(location);
            var routine = manager.StartRoutine(manager.streamToStorage(
                this,
                location,
                request,
                ok => completedHandler(request, ok && Recorded(location, file)),
                (uwr, bytes) => accumulateProgress(uwr, bytes),
                file?.Check));
            GetRoutines().Add(routine);
        }
    }

    /// <summary>
    /// Writes down which version has just arrived. A record that cannot be written fails the file: the
    /// next download would otherwise skip a file it cannot tell the version of, or fetch it for ever.
    /// </summary>
    private bool Recorded(string location, StorageFile? file)
    {
        if (file?.Version is not { } version)
        {
            return true;
        }

        try
        {
            FileVersionRecord.Write(location, version);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{location} arrived, but which version it is cannot be written beside it ({ex.Message}); it is fetched again next time.");
            return false;
        }
    }

    /// <summary>The full path of <paramref name="location"/> under <paramref name="root"/>, or null when it would name the root itself or leave it.</summary>
    private static string? ResolveInside(string root, string location)
    {
        try
        {
            var full = Path.GetFullPath(Path.Combine(root, location));
            var relative = Path.GetRelativePath(root, full);
            var leaves = relative == "." || relative == ".." || Path.IsPathRooted(relative)
                || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            return leaves ? null : full;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
