using Engine.Logging;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// Downloaded bundles on disk, one file per version: <c>DIRECTORY/NAME/HASH</c>. A version enters the
/// cache only whole and checked (its content hash matches and it opens as a bundle), by a rename inside
/// the cache, so a version that is there can be loaded. Names are one plain path segment; the key of an
/// address is its last segment (<see cref="KeyOf"/>).
/// </summary>
public sealed class BundleCache
{
    /// <summary>The cache's folder under the device's cache directory.</summary>
    public const string FolderName = "bundles";

    private readonly Logger? m_Log;
    private bool m_Ready;
    private string? m_LastProbeFailure;

    /// <param name="directory">The cache folder; it is created on first use, not here.</param>
    public BundleCache(string directory, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Root = Path.GetFullPath(directory);
        m_Log = log;
    }

    public string Root { get; }

    /// <summary>True once the folder exists and a file can be written in it; creates the folder when it can.</summary>
    public bool IsReady
    {
        get
        {
            if (!m_Ready)
            {
                m_Ready = Probe();
            }

            return m_Ready;
        }
    }

    /// <summary>
    /// The cache key of a bundle address or name: the last path segment, without query or fragment, so
    /// "brochure" and "http://host/folder/Android/brochure" share one key. The result may still be an
    /// unusable name ("" for an address ending in '/'); the cache refuses those.
    /// </summary>
    public static string KeyOf(string addressOrName)
    {
        ArgumentNullException.ThrowIfNull(addressOrName);
        if (Uri.TryCreate(addressOrName, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file")
        {
            // Split before unescaping: an escaped slash belongs to the segment and makes it a name the cache refuses.
            var path = uri.AbsolutePath;
            return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        }

        var text = addressOrName;
        var end = text.IndexOfAny(['?', '#']);
        if (end >= 0)
        {
            text = text[..end];
        }

        return text[(text.LastIndexOf('/') + 1)..];
    }

    public bool IsVersionCached(string name, Hash128 hash) => GetCachedPath(name, hash) is not null;

    /// <summary>The file of that version, or null when it is not cached (or the name is refused).</summary>
    public string? GetCachedPath(string name, Hash128 hash)
    {
        if (!BundlePaths.IsSafeName(name) || !hash.IsValid)
        {
            return null;
        }

        var path = VersionPath(name, hash);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The cached versions of a bundle, in no particular order.</summary>
    public IReadOnlyList<Hash128> GetCachedVersions(string name)
    {
        var folder = BundlePaths.IsSafeName(name) ? Path.Combine(Root, name) : null;
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder)
            .Select(f => Hash128.TryParse(Path.GetFileName(f), out var hash) ? hash : Hash128.Zero)
            .Where(h => h.IsValid)
            .ToArray();
    }

    /// <summary>Removes every cached version of a bundle; true if it removed any.</summary>
    public bool ClearAllCachedVersions(string name)
    {
        if (!BundlePaths.IsSafeName(name))
        {
            m_Log?.Warning($"The bundle cache refused the name \"{name}\": it is not one plain name.");
            return false;
        }

        var folder = Path.Combine(Root, name);
        if (!Directory.Exists(folder))
        {
            return false;
        }

        var removed = false;
        foreach (var file in Directory.EnumerateFiles(folder).ToArray())
        {
            removed |= TryDelete(file) && Hash128.TryParse(Path.GetFileName(file), out _);
        }

        TryDeleteFolder(folder);
        return removed;
    }

    /// <summary>Empties the cache; true when nothing is left in it, false when something could not be removed.</summary>
    public bool ClearCache()
    {
        if (!Directory.Exists(Root))
        {
            return true;
        }

        var clean = true;
        foreach (var folder in Directory.EnumerateDirectories(Root).ToArray())
        {
            clean &= TryDeleteFolder(folder, recursive: true);
        }

        foreach (var file in Directory.EnumerateFiles(Root).ToArray())
        {
            clean &= TryDelete(file);
        }

        return clean;
    }

    /// <summary>
    /// Takes a downloaded file into the cache as version <paramref name="expected"/> of <paramref name="name"/>.
    /// The file must have that content hash and open as a bundle. Whatever the outcome the temporary file
    /// is gone afterwards; on failure no version is left behind and <paramref name="error"/> says why.
    /// </summary>
    public bool Store(string name, Hash128 expected, string downloadedTempFile, out string error) =>
        Store(name, expected, downloadedTempFile, out error, out _);

    /// <summary>As <see cref="Store(string, Hash128, string, out string)"/>, handing back the archive read for the check, so it is not read again.</summary>
    internal bool Store(string name, Hash128 expected, string downloadedTempFile, out string error, out BundleArchive? archive)
    {
        ArgumentNullException.ThrowIfNull(downloadedTempFile);
        error = string.Empty;
        archive = null;
        string? staging = null;
        try
        {
            if (!BundlePaths.IsSafeName(name))
            {
                return Fail($"The bundle name \"{name}\" cannot be cached: it is not one plain name (letters, digits, '-', '_', '.').", out error);
            }

            if (!expected.IsValid)
            {
                return Fail($"Downloaded bundle {name} cannot be cached without the hash it should have.", out error);
            }

            if (!File.Exists(downloadedTempFile))
            {
                return Fail($"Downloaded bundle {name} cannot be cached: {downloadedTempFile} does not exist.", out error);
            }

            if (!IsReady)
            {
                return Fail($"Downloaded bundle {name} cannot be cached: the cache folder {Root} cannot be written.", out error);
            }

            var folder = Path.Combine(Root, name);
            Directory.CreateDirectory(folder);

            // The download may sit on another file system, where a move is a copy; the copy goes to a
            // hidden name first, so only the final rename makes a version appear.
            staging = Path.Combine(folder, $".{expected}.{Guid.NewGuid():N}.tmp");
            File.Move(downloadedTempFile, staging);

            Hash128 actual;
            using (var stream = File.OpenRead(staging))
            {
                actual = Hash128.Compute(stream);
            }

            if (actual != expected)
            {
                return Fail($"Downloaded bundle {name} has hash {actual} but {expected} was expected.", out error);
            }

            try
            {
                archive = BundleArchive.ReadFile(staging);
            }
            catch (ContentException ex)
            {
                return Fail($"Downloaded bundle {name} does not open as a bundle: {ex.Message}", out error);
            }

            var target = VersionPath(name, expected);
            if (File.Exists(target))
            {
                // Same hash, same bytes: the version another download already stored is kept.
                return true;
            }

            File.Move(staging, target);
            staging = null;
            m_Log?.Info($"Cached bundle {name} version {expected}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail($"Downloaded bundle {name} could not be stored in the cache: {ex.Message}", out error);
        }
        finally
        {
            TryDelete(downloadedTempFile);
            if (staging is not null)
            {
                TryDelete(staging);
            }
        }
    }

    private string VersionPath(string name, Hash128 hash) => Path.Combine(Root, name, hash.ToString());

    private bool Fail(string message, out string error)
    {
        error = message;
        m_Log?.Warning(message);
        return false;
    }

    private bool Probe()
    {
        try
        {
            Directory.CreateDirectory(Root);
            var probe = Path.Combine(Root, $".probe.{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // NOTE: callers ask every frame while they wait; the cause is worth one line, not one a frame.
            if (m_LastProbeFailure != ex.Message)
            {
                m_LastProbeFailure = ex.Message;
                m_Log?.Warning($"The bundle cache {Root} is not usable: {ex.Message}");
            }

            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryDeleteFolder(string path, bool recursive = false)
    {
        try
        {
            Directory.Delete(path, recursive);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
