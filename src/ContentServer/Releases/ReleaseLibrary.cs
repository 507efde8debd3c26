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

    private const string UploadPrefix = ".upload-";
    private const string StagingPrefix = ".staging-";

    private readonly IReleaseStore m_Store;
    private readonly Logger m_Log;
    private readonly ReleasePruner m_Pruner;
    private readonly ConcurrentDictionary<string, SiteApp?> m_Apps = new(StringComparer.Ordinal);
    private readonly ReleaseSteps m_Steps;
    private readonly ReleasePointers m_Pointers;
    private long m_Generation;

    /// <summary>Hidden leftovers of uploads older than this are an interrupted upload's, never one still running.</summary>
    private static readonly TimeSpan s_LeftoverAge = TimeSpan.FromHours(1);

    public ReleaseLibrary(string siteDirectory, IReleaseStore store, long maxArchiveBytes, int keepReleases, long maxKeptBytes, ReleaseSteps steps, Logger log)
    {
        Folder = Path.Combine(siteDirectory, FolderName);
        m_Store = store;
        m_Log = log;
        m_Steps = steps;
        MaxArchiveBytes = maxArchiveBytes;
        m_Pruner = new ReleasePruner(Folder, keepReleases, maxKeptBytes, log);
        m_Pointers = new ReleasePointers(store, () => Interlocked.Read(ref m_Generation), log);
    }

    /// <summary>How many releases of one app are kept at most.</summary>
    public int KeepReleases => m_Pruner.Keep;

    /// <summary>The answer to a rollback to an id no kept release has: a removed one gets it too, so the publisher learns why it is gone.</summary>
    public string NotKeptMessage =>
        $"No kept release has that id: it was never published here, or it was removed as one of the oldest (the server keeps the newest {KeepReleases} releases of each app).";

    /// <summary>
    /// Deletes what earlier removals of old releases and interrupted uploads left behind (a start after a
    /// crash, say): only this server's own hidden names, and uploads only once they are old enough that no
    /// node sharing the folder can still be writing them.
    /// </summary>
    public void SweepLeftovers()
    {
        m_Pruner.Sweep();
        if (!Directory.Exists(Folder))
        {
            return;
        }

        var before = DateTime.UtcNow - s_LeftoverAge;
        foreach (var entry in new DirectoryInfo(Folder).EnumerateFileSystemInfos(".*"))
        {
            try
            {
                if (IsUploadLeftover(entry) && entry.LastWriteTimeUtc < before)
                {
                    m_Log.Info($"Deleting {entry.Name}, left by an upload that was interrupted.");
                    DeleteQuietly(entry.FullName);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_Log.Warning($"The leftover {entry.Name} cannot be deleted: {ex.Message}");
            }
        }
    }

    public string Folder { get; }

    public long MaxArchiveBytes { get; }

    /// <summary>Unpacked content may be larger than the archive, but not without bound, and never more than an app may keep.</summary>
    public long MaxUnpackedBytes => Math.Min(MaxArchiveBytes * 4, m_Pruner.MaxKeptBytes);

    /// <summary>How many bytes the kept releases of one app may take on disk together.</summary>
    public long MaxKeptBytes => m_Pruner.MaxKeptBytes;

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

    /// <summary>App identifier to current release id, as this node last read it (see <see cref="ReleasePointers"/>).</summary>
    public IReadOnlyDictionary<string, string> Current() => m_Pointers.Current;

    /// <summary>The ids of the kept releases, the most recently uploaded first, as this node last read them.</summary>
    public IReadOnlyList<string> KeptIds() => m_Pointers.Kept;

    /// <summary>Reads the current releases before the node serves (see <see cref="ReleasePointers.Prime"/>).</summary>
    public void Prime() => m_Pointers.Prime();

    /// <summary>
    /// The pointer as the store has it now, for a snapshot that names a release whose folder is gone: another
    /// node removed it after switching away from it, within the snapshot's lifetime. The answer becomes the
    /// snapshot, so what is served from it is worked out once, not at every request.
    /// </summary>
    public IReadOnlyDictionary<string, string> CurrentAfterMiss()
    {
        Interlocked.Increment(ref m_Generation);
        return m_Pointers.Current;
    }

    /// <summary>
    /// Receives an archive, checks it whole and makes it its app's current release. Throws
    /// <see cref="ReleaseRejectedException"/> for anything wrong with it; then nothing has changed.
    /// Recording, pointing and putting the folder in place are one release change, so the answer comes only
    /// once the folder is in place and the pointer names it, whatever other nodes publish or remove meanwhile.
    /// </summary>
    public async Task<PublishOutcome> PublishAsync(Stream body, IReadOnlyList<ServedApp> served, CancellationToken cancellation)
    {
        Directory.CreateDirectory(Folder);
        var token = Guid.NewGuid().ToString("N");
        var upload = Path.Combine(Folder, $"{UploadPrefix}{token}.zip");
        var staging = Path.Combine(Folder, $"{StagingPrefix}{token}");
        try
        {
            var (id, length) = await ReceiveAsync(body, upload, cancellation);
            var root = Path.Combine(Folder, id);
            var app = KeptApp(id, root) ?? Stage(id, upload, staging);
            CheckAgainst(served, app);
            await m_Steps.PassAsync(ReleaseStep.PublishChecked);

            // NOTE: a kept folder may be removed by another node between the look above and the change; the
            // change then finds nothing to put in place, and the archive is unpacked after all.
            var outcome = Switch(id, root, staging, app, length);
            if (outcome is null)
            {
                Stage(id, upload, staging);
                outcome = Switch(id, root, staging, app, length)
                    ?? throw new ReleaseRejectedException("The release was removed while it was being published; try again.", StatusCodes.Status409Conflict);
            }

            m_Log.Info($"Release {id} of {app.Identifier} is now current (previous: {outcome.PreviousId ?? "none"}).");
            var removed = m_Pruner.Prune(m_Store, app.Identifier);
            foreach (var gone in removed)
            {
                m_Apps.TryRemove(gone, out _);
            }

            m_Pointers.Refresh();
            return outcome with { Removed = removed, PreviousId = outcome.PreviousId == id ? null : outcome.PreviousId };
        }
        finally
        {
            DeleteQuietly(upload);
            DeleteQuietly(staging);
        }
    }

    /// <summary>
    /// Makes a kept release its app's current one again; the app's identifier, or null for an id no kept
    /// release has (never recorded, removed, or its folder gone).
    /// </summary>
    public string? Rollback(string id)
    {
        if (!IsWellFormedId(id) || m_Store.Find(id) is not { } found)
        {
            return null;
        }

        m_Steps.Pass(ReleaseStep.RollbackFound);
        using (var change = m_Store.BeginChange(found.App))
        {
            // Looked at again inside the change: another node may have removed it since.
            if (change.Find(id) is null || RootOf(id) is null || AppOf(id) is null || !change.MakeCurrent(id, DateTime.UtcNow))
            {
                return null;
            }

            change.Commit();
            Interlocked.Increment(ref m_Generation);
        }

        m_Pointers.Refresh();
        m_Log.Info($"Release {id} is now current again.");
        return found.App;
    }

    /// <summary>Makes a kept release its app's current one again; false for an id no kept release has.</summary>
    public bool MakeCurrent(string id) => Rollback(id) is not null;

    /// <summary>
    /// Inside the app's change: puts the folder in place when it is not, records the release and points at
    /// it. Null when the folder is gone and nothing is staged to put in its place.
    /// </summary>
    private PublishOutcome? Switch(string id, string root, string staging, SiteApp app, long length)
    {
        using var change = m_Store.BeginChange(app.Identifier);
        if (!Directory.Exists(root))
        {
            if (!Directory.Exists(staging))
            {
                return null;
            }

            Directory.Move(staging, root);
        }

        var known = change.Find(id);
        var files = known?.Files ?? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Length;
        var previous = change.Current();
        change.Add(new ReleaseRecord(id, app.Identifier, app.Id, Timestamp(DateTime.UtcNow), length, files));
        if (!change.MakeCurrent(id, DateTime.UtcNow))
        {
            throw new InvalidOperationException($"The release {id} was recorded but cannot be made current.");
        }

        var stored = change.Find(id)!;
        change.Commit();
        Interlocked.Increment(ref m_Generation);
        return new PublishOutcome(stored, previous, known is not null, []);
    }

    /// <summary>The app of a release whose folder is in place; null when there is none to use (then it is unpacked).</summary>
    private SiteApp? KeptApp(string id, string root)
    {
        if (!Directory.Exists(root))
        {
            return null;
        }

        if (AppOf(id) is { } app)
        {
            return app;
        }

        if (Directory.Exists(root))
        {
            throw new ReleaseRejectedException($"The release {id} is kept but cannot be read; see the server's log.", StatusCodes.Status409Conflict);
        }

        // Removed by another node while it was being read.
        return null;
    }

    /// <summary>Unpacks the archive into the staging folder and reads its app; refuses a release larger than an app may keep.</summary>
    private SiteApp Stage(string id, string upload, string staging)
    {
        DeleteQuietly(staging);
        var (_, bytes) = ReleaseArchive.Unpack(upload, staging, MaxUnpackedBytes);
        var app = ReleaseSite.ReadApp(staging);
        m_Pruner.Know(id, bytes);
        return app;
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

    /// <summary>Whether a hidden entry is one this server makes while receiving an upload (a token of 32 hexadecimal digits).</summary>
    private static bool IsUploadLeftover(FileSystemInfo entry)
    {
        var name = entry.Name;
        string token;
        if (entry is FileInfo && name.StartsWith(UploadPrefix, StringComparison.Ordinal) && name.EndsWith(".zip", StringComparison.Ordinal))
        {
            token = name[UploadPrefix.Length..^4];
        }
        else if (entry is DirectoryInfo && name.StartsWith(StagingPrefix, StringComparison.Ordinal))
        {
            token = name[StagingPrefix.Length..];
        }
        else
        {
            return false;
        }

        return token.Length == 32 && token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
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
