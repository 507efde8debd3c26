using System.IO.Compression;
using Engine.Bundles;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Releases;

/// <summary>
/// Unpacks an uploaded zip into a fresh folder, checking every entry before and while it is written:
/// names confined to the site's own items, no links, no name twice, sizes within bounds and each entry's
/// bytes matching its declared length and CRC. Any fault refuses the whole archive; the caller deletes
/// the folder, so nothing of a refused archive stays.
/// </summary>
internal static class ReleaseArchive
{
    public const int MaxEntries = 100_000;

    /// <summary>What a built site holds; anything else at the top (a database, a hidden folder) is refused.</summary>
    public static readonly string[] TopLevel = ["server.json", "docs", "storage"];

    private const int UnixFileTypeMask = 0xF000;
    private const int UnixDirectory = 0x4000;
    private const int UnixRegularFile = 0x8000;

    /// <summary>The number of files written and their bytes.</summary>
    public static (int Files, long Bytes) Unpack(string archivePath, string folder, long maxUnpackedBytes)
    {
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            if (archive.Entries.Count > MaxEntries)
            {
                throw new ReleaseRejectedException($"The archive holds more than {MaxEntries} entries.");
            }

            // The index at the archive's end declares every entry's size: an archive that declares more than
            // may be unpacked is refused before a byte is written. An entry that holds more than it declares
            // is stopped as it is written (see Extract).
            if (DeclaredBeyond(archive, maxUnpackedBytes) is { } declared)
            {
                throw new ReleaseRejectedException($"The archive unpacks to more than {maxUnpackedBytes} bytes: its index declares {declared} at least.", StatusCodes.Status413PayloadTooLarge);
            }

            Directory.CreateDirectory(folder);

            var files = new HashSet<string>(StringComparer.Ordinal);
            var folders = new HashSet<string>(StringComparer.Ordinal);
            long budget = maxUnpackedBytes;
            foreach (var entry in archive.Entries)
            {
                var isFolder = entry.FullName.EndsWith('/');
                var name = isFolder ? entry.FullName[..^1] : entry.FullName;
                var segments = CheckName(name);
                var type = (entry.ExternalAttributes >> 16) & UnixFileTypeMask;
                if (type != 0 && type != UnixRegularFile && type != UnixDirectory)
                {
                    throw new ReleaseRejectedException($"The archive entry {Shown(name)} is a link or a special file; a release holds plain files only.");
                }

                for (var i = 1; i < segments.Length; i++)
                {
                    var parent = string.Join('/', segments[..i]);
                    if (files.Contains(parent))
                    {
                        throw new ReleaseRejectedException($"The archive entry {Shown(name)} lies under {Shown(parent)}, which is a file.");
                    }

                    folders.Add(parent);
                }

                if (isFolder || type == UnixDirectory)
                {
                    if (files.Contains(name))
                    {
                        throw new ReleaseRejectedException($"The archive holds {Shown(name)} both as a file and as a folder.");
                    }

                    folders.Add(name);
                    Directory.CreateDirectory(Path.Combine(folder, name));
                    continue;
                }

                if (folders.Contains(name) || !files.Add(name))
                {
                    throw new ReleaseRejectedException($"The archive holds {Shown(name)} twice.");
                }

                if (entry.Length > budget)
                {
                    throw new ReleaseRejectedException($"The archive unpacks to more than {maxUnpackedBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
                }

                budget -= entry.Length;
                Extract(entry, name, Path.Combine(folder, name));
            }

            return (files.Count, maxUnpackedBytes - budget);
        }
        catch (InvalidDataException ex)
        {
            throw new ReleaseRejectedException($"The upload is not a readable zip archive: {ex.Message}");
        }
    }

    /// <summary>The declared total once it passes the bound, or null; stops there, so no sum of hostile sizes overflows.</summary>
    private static long? DeclaredBeyond(ZipArchive archive, long bound)
    {
        long declared = 0;
        foreach (var entry in archive.Entries)
        {
            if (!entry.FullName.EndsWith('/'))
            {
                declared += entry.Length;
                if (declared > bound || entry.Length < 0)
                {
                    return declared;
                }
            }
        }

        return null;
    }

    private static string[] CheckName(string name)
    {
        var segments = name.Split('/');
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name.StartsWith('/')
            || segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            throw new ReleaseRejectedException($"The archive entry {Shown(name)} is not a plain relative path inside the site.");
        }

        if (!TopLevel.Contains(segments[0], StringComparer.Ordinal) || (segments.Length == 1 && segments[0] != "server.json"))
        {
            throw new ReleaseRejectedException($"The archive entry {Shown(name)} is not part of a built site (server.json, docs/, storage/).");
        }

        return segments;
    }

    /// <summary>Copies at most the declared length, so an entry whose header understates its content is caught, not unpacked.</summary>
    private static void Extract(ZipArchiveEntry entry, string name, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var input = entry.Open();
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        long written = 0;
        uint crc = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > entry.Length)
            {
                throw new ReleaseRejectedException($"The archive entry {Shown(name)} holds more than the {entry.Length} bytes it declares.");
            }

            crc = Crc32.Append(crc, buffer.AsSpan(0, read));
            output.Write(buffer, 0, read);
        }

        if (written != entry.Length || crc != entry.Crc32)
        {
            throw new ReleaseRejectedException($"The archive entry {Shown(name)} is damaged: its bytes do not match its length and checksum.");
        }
    }

    /// <summary>A name as a message may repeat it: quoted, cut, without control characters.</summary>
    internal static string Shown(string name)
    {
        var clean = new string(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "\"" + (clean.Length > 120 ? clean[..120] + "\u2026" : clean) + "\"";
    }
}
