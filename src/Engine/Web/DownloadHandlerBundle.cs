using Engine.Bundles;
using Engine.Core;
using Engine.Serialization;

namespace Engine.Web;

/// <summary>
/// Receives a content bundle: the body streams into a temporary file in the bundle cache, which takes
/// it only when its hash (and checksum, when one is given) is right; then the cached version is opened.
/// A version already in the cache is opened without any download. A downloaded version is read on the
/// worker, so the main thread only adds it to the content sources: reading a large bundle there would
/// hold up a whole frame, and the bundles of one batch tend to finish in the same frame. The handler
/// lets go of its bundle once the bundle is unloaded, so a request kept after its end keeps no content.
/// </summary>
public sealed class DownloadHandlerBundle : DownloadHandler
{
    private readonly EngineContext m_Context;
    private readonly BundleCache m_Cache;
    private readonly string m_Name;
    private readonly Hash128 m_Hash;
    private readonly uint m_Checksum;
    private readonly TemporaryDownloadFile m_Temporary = new();
    private bool m_Read;
    private BundleArchive? m_Archive;
    private string? m_ArchivePath;
    private string? m_ReadError;

    internal DownloadHandlerBundle(EngineContext context, BundleCache cache, string name, Hash128 hash, uint checksum)
    {
        m_Context = context;
        m_Cache = cache;
        m_Name = name;
        m_Hash = hash;
        m_Checksum = checksum;
    }

    /// <summary>The bundle, loaded; null until the request succeeded, and again once the bundle is unloaded.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>
    /// The version is in the cache, but it was not opened because a bundle of the same name is loaded;
    /// the request then ends with an error that says so. A caller that only wanted the version cached
    /// has what it asked for.
    /// </summary>
    public bool IsCachedButNameLoaded { get; private set; }

    /// <summary>Whether the version was in the cache already, so nothing was downloaded.</summary>
    public bool ServedFromCache { get; internal set; }

    internal override bool KeepsErrorBodies => false;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation)
    {
        m_Temporary.Open(Path.Combine(m_Cache.Root, $".download-{m_Name}-{Guid.NewGuid():N}"));
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) =>
        m_Temporary.WriteAsync(bytes, cancellation);

    internal override async ValueTask FinishAsync()
    {
        if (!m_Temporary.IsOpen)
        {
            await BeginAsync(0, CancellationToken.None);
        }

        var downloaded = await m_Temporary.CompleteAsync();
        if (m_Checksum != 0)
        {
            var actual = await ChecksumOf(downloaded);
            if (actual != m_Checksum)
            {
                File.Delete(downloaded);
                throw new IOException($"downloaded bundle {m_Name} has checksum {actual:x8} but {m_Checksum:x8} was expected");
            }
        }

        // The cache takes the file only when its hash is right, and deletes it otherwise.
        if (!m_Cache.Store(m_Name, m_Hash, downloaded, out var error, out var archive))
        {
            throw new IOException(error);
        }

        // The cache read the archive whole to check it; that reading is the one the bundle opens from.
        m_Read = true;
        m_ArchivePath = m_Cache.GetCachedPath(m_Name, m_Hash);
        m_Archive = archive;
        if (m_ArchivePath is null || archive is null)
        {
            ReadCachedVersion();
        }
    }

    internal override ValueTask DiscardAsync() => m_Temporary.DiscardAsync();

    /// <summary>The CRC-32 of a file, read in pieces rather than held whole.</summary>
    private static async Task<uint> ChecksumOf(string path)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        var buffer = new byte[1 << 20];
        uint crc = 0;
        int read;
        while ((read = await file.ReadAsync(buffer)) > 0)
        {
            crc = Crc32.Append(crc, buffer.AsSpan(0, read));
        }

        return crc;
    }

    internal override string? Publish(bool succeeded)
    {
        base.Publish(succeeded);
        if (!succeeded)
        {
            m_Archive = null;
            return null;
        }

        // A version served from the cache was never downloaded, so nothing has read it yet. While a
        // bundle of its name is loaded it could not be opened anyway, so it is not read at all.
        if (!m_Read)
        {
            if (ContentBundle.FindLoaded(m_Context, m_Name) is { } namesake && m_Cache.GetCachedPath(m_Name, m_Hash) is { } cached)
            {
                return RefuseNamesake(cached, namesake);
            }

            ReadCachedVersion();
        }

        if (m_ReadError is not null)
        {
            return m_ReadError;
        }

        var archive = m_Archive!;
        m_Archive = null;
        if (ContentBundle.FindLoaded(m_Context, archive.Index.Name) is { } loaded)
        {
            return RefuseNamesake(m_ArchivePath!, loaded);
        }

        try
        {
            var bundle = ContentBundle.LoadFromArchive(m_Context, archive, m_ArchivePath!);
            bundle.Unloaded += Forget;
            Bundle = bundle;
            return null;
        }
        catch (ContentException ex)
        {
            return ex.Message;
        }
    }

    private string RefuseNamesake(string cachedPath, ContentBundle loaded)
    {
        IsCachedButNameLoaded = true;
        return ContentBundle.SameNameRefusal(cachedPath, loaded);
    }

    private void Forget(ContentBundle unloaded)
    {
        if (ReferenceEquals(Bundle, unloaded))
        {
            Bundle = null;
        }
    }

    /// <summary>Takes the cached version apart, keeping the archive or why it cannot be read.</summary>
    private void ReadCachedVersion()
    {
        m_Read = true;
        m_ArchivePath = m_Cache.GetCachedPath(m_Name, m_Hash);
        if (m_ArchivePath is null)
        {
            m_ReadError = $"bundle {m_Name} at {m_Hash} is not in the cache";
            return;
        }

        try
        {
            m_Archive = BundleArchive.ReadFile(m_ArchivePath);
        }
        catch (ContentException ex)
        {
            m_ReadError = ex.Message;
        }
    }
}
