using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using ContentServer.Site;
using Engine.Logging;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Releases;

/// <summary>
/// The releases of a site: <c>SITE/releases/ID/</c> folders, each a whole built site of one app, and
/// the store's pointer to each app's current one. An upload is received, unpacked and checked in
/// hidden folders beside them and only then renamed into place; switching is one write of the pointer.
/// Releases are never changed once in place and the newest ones of each app are kept (see
/// <see cref="ReleasePruner"/>), so a device that read a recent release's catalogue still finds its files.
/// </summary>
internal sealed class ReleaseLibrary
{
    public const string FolderName = "releases";

    public const int IdLength = 16;

    private readonly IReleaseStore m_Store;
    private readonly Logger m_Log;
    private readonly ReleasePruner m_Pruner;
    private readonly ConcurrentDictionary<string, SiteApp?> m_Apps = new(StringComparer.Ordinal);
    private readonly object m_PublishGate = new();
    private readonly ReleasePointers m_Pointers;
    private long m_Generation;

    public ReleaseLibrary(string siteDirectory, IReleaseStore store, long maxArchiveBytes, int keepReleases, Logger log)
    {
        Folder = Path.Combine(siteDirectory, FolderName);
        m_Store = store;
        m_Log = log;
        MaxArchiveBytes = maxArchiveBytes;
        m_Pruner = new ReleasePruner(Folder, store, keepReleases, log);
        m_Pointers = new ReleasePointers(store, () => Interlocked.Read(ref m_Generation), log);
    }

    /// <summary>How many releases of one app are kept at most.</summary>
    public int KeepReleases => m_Pruner.Keep;

    /// <summary>The answer to a rollback to an id no kept release has: a removed one gets it too, so the publisher learns why it is gone.</summary>
    public string NotKeptMessage =>
        $"No kept release has that id: it was never published here, or it was removed as one of the oldest (the server keeps the newest {KeepReleases} releases of each app).";

    /// <summary>Deletes what earlier removals of old releases left behind (a start after a crash, say).</summary>
    public void SweepRemoved() => m_Pruner.Sweep();

    public string Folder { get; }

    public long MaxArchiveBytes { get; }

    /// <summary>Unpacked content may be larger than the archive, but not without bound.</summary>
    public long MaxUnpackedBytes => MaxArchiveBytes * 4;

    public IReleaseStore Store => m_Store;

    public static bool IsWellFormedId(string? id) =>
        id is { Length: IdLength } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The folder of a kept release, or null for an id that names none.</summary>
    public string? RootOf(string? id)
    {
        if (!IsWellFormedId(id))
        {
            return null;
        }

        var root = Path.Combine(Folder, id!);
        return Directory.Exists(root) ? root : null;
    }

    /// <summary>The app a kept release holds; read once, as a release never changes.</summary>
    public SiteApp? AppOf(string id)
    {
        if (m_Apps.TryGetValue(id, out var known))
        {
            return known;
        }

        var root = RootOf(id);
        if (root is null)
        {
            // NOTE: not remembered: the release may be uploaded a moment later.
            return null;
        }

        try
        {
            return m_Apps.GetOrAdd(id, ReleaseSite.ReadApp(root));
        }
        catch (Exception ex) when (ex is ReleaseRejectedException or IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"The kept release {id} cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// App identifier to current release id, as this node last read it: another node's switch is seen
    /// within about a second, this node's own at once, and while the store fails the last one read serves.
    /// </summary>
    public IReadOnlyDictionary<string, string> Current() => m_Pointers.Current;

    /// <summary>The ids of the kept releases, newest first, as this node last read them (see <see cref="Current"/>).</summary>
    public IReadOnlyList<string> KeptIds() => m_Pointers.Kept;

    /// <summary>Reads the current releases before the node serves (see <see cref="ReleasePointers.Prime"/>).</summary>
    public void Prime() => m_Pointers.Prime();

    /// <summary>
    /// Receives an archive, checks it whole and makes it its app's current release. Throws
    /// <see cref="ReleaseRejectedException"/> for anything wrong with it; then nothing has changed.
    /// </summary>
    public async Task<PublishOutcome> PublishAsync(Stream body, IReadOnlyList<ServedApp> served, CancellationToken cancellation)
    {
        Directory.CreateDirectory(Folder);
        var token = Guid.NewGuid().ToString("N");
        var upload = Path.Combine(Folder, $".upload-{token}.zip");
        var staging = Path.Combine(Folder, $".staging-{token}");
        try
        {
            var (id, length) = await ReceiveAsync(body, upload, cancellation);
            var root = Path.Combine(Folder, id);
            var kept = Directory.Exists(root);
            int files;
            SiteApp app;
            if (kept)
            {
                app = AppOf(id) ?? throw new ReleaseRejectedException($"The release {id} is kept but cannot be read; see the server's log.", StatusCodes.Status409Conflict);
                files = m_Store.Find(id)?.Files ?? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Length;
            }
            else
            {
                files = ReleaseArchive.Unpack(upload, staging, MaxUnpackedBytes);
                app = ReleaseSite.ReadApp(staging);
            }

            CheckAgainst(served, app);
            if (!kept)
            {
                MoveIntoPlace(staging, root);
            }

            var record = new ReleaseRecord(id, app.Identifier, app.Id, Timestamp(DateTime.UtcNow), length, files);
            string? previous;
            lock (m_PublishGate)
            {
                m_Store.Current().TryGetValue(app.Identifier, out previous);
                m_Store.AddAndMakeCurrent(record, DateTime.UtcNow);
                Interlocked.Increment(ref m_Generation);
            }

            m_Pointers.Refresh();
            m_Log.Info($"Release {id} of {app.Identifier} is now current (previous: {previous ?? "none"}).");
            var stored = m_Store.Find(id) ?? record;
            var removed = m_Pruner.Prune(app.Identifier);
            foreach (var gone in removed)
            {
                m_Apps.TryRemove(gone, out _);
            }

            return new PublishOutcome(stored, previous == id ? null : previous, kept, removed);
        }
        finally
        {
            DeleteQuietly(upload);
            DeleteQuietly(staging);
        }
    }

    /// <summary>Makes a kept release its app's current one again; false for an id no release has.</summary>
    public bool MakeCurrent(string id)
    {
        if (!IsWellFormedId(id) || AppOf(id) is null)
        {
            return false;
        }

        bool pointed;
        lock (m_PublishGate)
        {
            pointed = m_Store.MakeCurrent(id, DateTime.UtcNow);
            Interlocked.Increment(ref m_Generation);
        }

        m_Pointers.Refresh();
        if (pointed)
        {
            m_Log.Info($"Release {id} is now current again.");
        }

        return pointed;
    }

    private async Task<(string Id, long Length)> ReceiveAsync(Stream body, string path, CancellationToken cancellation)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long length = 0;
        await using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
        {
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, cancellation)) > 0)
            {
                length += read;
                if (length > MaxArchiveBytes)
                {
                    throw new ReleaseRejectedException($"The release archive is larger than {MaxArchiveBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
                }

                hash.AppendData(buffer, 0, read);
                await file.WriteAsync(buffer.AsMemory(0, read), cancellation);
            }
        }

        if (length == 0)
        {
            throw new ReleaseRejectedException("The upload is empty; send the site as one zip archive.");
        }

        return (Convert.ToHexStringLower(hash.GetHashAndReset())[..IdLength], length);
    }

    /// <summary>Devices find an app by identifier and then by id, so a release may not change its app's id or take another app's.</summary>
    private static void CheckAgainst(IReadOnlyList<ServedApp> served, SiteApp app)
    {
        if (served.FirstOrDefault(s => s.App.Id == app.Id && s.App.Identifier != app.Identifier) is { } other)
        {
            throw new ReleaseRejectedException($"The id {app.Id} already belongs to the app {ReleaseArchive.Shown(other.App.Identifier)}.", StatusCodes.Status409Conflict);
        }

        if (served.FirstOrDefault(s => s.App.Identifier == app.Identifier && s.App.Id != app.Id) is { } same)
        {
            throw new ReleaseRejectedException($"The app {ReleaseArchive.Shown(app.Identifier)} has the id {same.App.Id}; a release may not change it to {app.Id}.", StatusCodes.Status409Conflict);
        }
    }

    private static void MoveIntoPlace(string staging, string root)
    {
        try
        {
            Directory.Move(staging, root);
        }
        catch (IOException) when (Directory.Exists(root))
        {
            // The same archive arrived twice at once: its folder is in place, with the same content.
        }
    }

    private static string Timestamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover hidden upload is untidy but never served: its name is no release id.
        }
    }
}
