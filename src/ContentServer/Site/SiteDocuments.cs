using System.Collections.Concurrent;
using System.Text;

namespace ContentServer.Site;

/// <summary>
/// The JSON documents of the apps, ready to send. They are served as written, except that the
/// placeholder <see cref="StoragePlaceholder"/> becomes the app's storage address for this run (its
/// release's, for an app served from a release), so a catalogue made before the port was known still
/// points at the right origin.
/// <para>
/// Each document's answer is kept in memory with the length and last-write time of the file it came
/// from; a request looks the file up once (one stat, no lock) and the file is judged and read again
/// only when either has changed, so a rewritten document is served from the next request on.
/// </para>
/// </summary>
internal sealed class SiteDocuments
{
    public const string StoragePlaceholder = "{{storage}}";

    /// <summary>
    /// A file written this close to when it was read may be written again without its time changing
    /// (file systems keep times in coarse steps), so its answer is not trusted until it is older.
    /// </summary>
    private static readonly TimeSpan s_SettleTime = TimeSpan.FromSeconds(2);

    /// <summary>Documents are named only by the sites' manifests, so this bound is only a guard.</summary>
    private const int MaxEntries = 4096;

    private readonly ConcurrentDictionary<(string Root, string Path), Entry> m_Entries = new();

    /// <summary>The document's bytes ready to send, or null when the path names no file inside the app's folder.</summary>
    public byte[]? Read(ServedApp app, string? relativePath)
    {
        // A manifest may name no document at all ("appInfo": null).
        if (string.IsNullOrEmpty(relativePath))
        {
            return null;
        }

        var key = (app.Root, relativePath);
        var stamp = Stamp(Path.Combine(app.Root, relativePath));
        if (stamp is not null && m_Entries.TryGetValue(key, out var known) && known.IsValidFor(stamp.Value, app.StorageAddress))
        {
            return known.Bytes;
        }

        var full = SitePaths.ResolveFile(app.Root, relativePath);
        if (full is null || stamp is null)
        {
            m_Entries.TryRemove(key, out _);
            return null;
        }

        // The stamp was taken before the read, so a write after it shows as a change next time.
        var readAt = DateTime.UtcNow;
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since the look above: an old release's folder taken away by another node.
            m_Entries.TryRemove(key, out _);
            return null;
        }

        var bytes = Encoding.UTF8.GetBytes(text.Replace(StoragePlaceholder, app.StorageAddress, StringComparison.Ordinal));
        if (m_Entries.Count >= MaxEntries)
        {
            m_Entries.Clear();
        }

        m_Entries[key] = new Entry(stamp.Value, stamp.Value.WrittenAt < readAt - s_SettleTime, app.StorageAddress, bytes);
        return bytes;
    }

    /// <summary>Length and last-write time of the file the path leads to (links followed), or null for none.</summary>
    private static FileStamp? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private readonly record struct FileStamp(long Length, DateTime WrittenAt);

    private sealed record Entry(FileStamp Stamp, bool Settled, string StorageAddress, byte[] Bytes)
    {
        public bool IsValidFor(FileStamp stamp, string storageAddress) =>
            Settled && stamp == Stamp && string.Equals(storageAddress, StorageAddress, StringComparison.Ordinal);
    }
}
