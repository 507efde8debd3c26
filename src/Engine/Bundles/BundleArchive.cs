using System.IO.Compression;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// A bundle file taken apart: its index and the bytes of every entry the index names, read and checked
/// at once, so a damaged archive is refused when it is opened rather than halfway through a scene.
/// Entries the index does not name are never read.
/// </summary>
internal sealed class BundleArchive
{
    /// <summary>No single entry may unpack to more than this; a bundle is content, not a zip bomb.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> m_Entries;

    private BundleArchive(BundleIndex index, Dictionary<string, byte[]> entries, Dictionary<string, BundleManifest> manifests)
    {
        Index = index;
        m_Entries = entries;
        Manifests = manifests;
    }

    public BundleIndex Index { get; }

    /// <summary>The assets of kind manifest, parsed when the archive was opened, by asset name.</summary>
    public IReadOnlyDictionary<string, BundleManifest> Manifests { get; }

    public byte[] EntryBytes(BundleAsset asset) => m_Entries[asset.Entry];

    /// <exception cref="ContentException">The file cannot be read or is not a bundle; the message starts with the file.</exception>
    public static BundleArchive ReadFile(string path)
    {
        FileStream file;
        try
        {
            // The archive is read in place: only the entries themselves are held in memory.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"Bundle file {path} cannot be read: {ex.Message}");
        }

        using (file)
        {
            try
            {
                return ReadArchive(file);
            }
            catch (ContentException ex)
            {
                throw new ContentException($"Bundle file {path} cannot be loaded: {ex.Message}.");
            }
        }
    }

    /// <exception cref="ContentException">The bytes are not a bundle; the message names <paramref name="description"/>.</exception>
    public static BundleArchive Read(byte[] bytes, string description)
    {
        try
        {
            return ReadArchive(new MemoryStream(bytes, writable: false));
        }
        catch (ContentException ex)
        {
            throw new ContentException($"Bundle {description} cannot be loaded: {ex.Message}.");
        }
    }

    private static BundleArchive ReadArchive(Stream bytes)
    {
        // NOTE: the zip reader takes the central directory apart lazily, so damage can surface at any
        // call below, not only while opening.
        try
        {
            return ReadEntries(bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or IOException)
        {
            throw new ContentException($"it is not a zip archive, or a damaged one ({ex.Message})");
        }
    }

    private static BundleArchive ReadEntries(Stream bytes)
    {
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Read, leaveOpen: true))
        {
            var indexEntry = zip.GetEntry(BundleIndex.EntryName)
                ?? throw new ContentException($"it has no index entry {BundleIndex.EntryName}");
            var index = BundleIndex.Parse(ReadEntry(indexEntry));

            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var asset in index.Assets)
            {
                if (entries.ContainsKey(asset.Entry))
                {
                    continue;
                }

                var entry = zip.GetEntry(asset.Entry)
                    ?? throw new ContentException($"asset \"{asset.Name}\" names the entry \"{asset.Entry}\", which the archive does not hold");
                entries[asset.Entry] = ReadEntry(entry);
            }

            var manifests = new Dictionary<string, BundleManifest>(StringComparer.Ordinal);
            foreach (var asset in index.Assets.Where(a => a.Kind == BundleAssetKind.Manifest))
            {
                try
                {
                    manifests[asset.Name] = BundleManifest.Parse(entries[asset.Entry]);
                }
                catch (ContentException ex)
                {
                    throw new ContentException($"asset \"{asset.Name}\": {ex.Message}");
                }
            }

            return new BundleArchive(index, entries, manifests);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new ContentException($"entry \"{entry.FullName}\" unpacks to {entry.Length} bytes, more than the {MaxEntryBytes} a bundle entry may hold");
        }

        try
        {
            // One array of the declared size; an entry that holds more or less than it declares is damaged.
            using var stream = entry.Open();
            var result = new byte[(int)entry.Length];
            var filled = stream.ReadAtLeast(result, result.Length, throwOnEndOfStream: false);
            if (filled < result.Length)
            {
                throw new ContentException($"entry \"{entry.FullName}\" is damaged (it holds {filled} of the {result.Length} bytes it declares)");
            }

            if (stream.ReadByte() != -1)
            {
                throw new ContentException($"entry \"{entry.FullName}\" is damaged (it holds more than the {result.Length} bytes it declares)");
            }

            return result;
        }
        catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or IOException)
        {
            throw new ContentException($"entry \"{entry.FullName}\" is damaged ({ex.Message})");
        }
    }
}
