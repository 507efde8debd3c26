using System.Text;

namespace Engine.Storage;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file beside the target, is flushed
/// to the disk, and is then renamed over the target. A crash at any moment leaves either the old file
/// or the new one, never a half-written one; a writer that throws leaves the old file as it was and
/// no temporary file behind.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Replace(string path, ReadOnlyMemory<byte> content) =>
        MoveOver(WriteTemporary(path, s => s.Write(content.Span)), path);

    /// <summary>Replaces the file with <paramref name="text"/> in UTF-8 without a byte order mark.</summary>
    public static void Replace(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Replace(path, s_Utf8.GetBytes(text));
    }

    /// <summary>Replaces the file with what <paramref name="write"/> writes to the stream it is handed.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        MoveOver(WriteTemporary(path, write), path);
    }

    /// <summary>
    /// For writers that want a file name rather than a stream (another program, an image exporter):
    /// <paramref name="write"/> is handed a path beside the target and must leave the complete file there.
    /// </summary>
    /// <param name="extension">How the handed path ends, for writers that pick the format by the name; null takes the target's.</param>
    /// <exception cref="IOException"><paramref name="write"/> returned without leaving a file.</exception>
    public static void ReplaceThroughPath(string path, Action<string> write, string? extension = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temporary = TemporaryBeside(path, extension ?? Path.GetExtension(path));
        try
        {
            write(temporary);
            if (!File.Exists(temporary))
            {
                throw new IOException($"Nothing was written for {path}.");
            }

            FlushToDisk(temporary);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        MoveOver(temporary, path);
    }

    /// <summary>
    /// Puts a file that is already complete, such as a download checked after it arrived, in the place
    /// of <paramref name="path"/>. It must lie on the same file system; on failure it is left where it is.
    /// </summary>
    public static void MoveIntoPlace(string written, string path)
    {
        FlushToDisk(written);
        File.Move(written, path, overwrite: true);
    }

    /// <summary>
    /// Writes the file only if it does not exist yet; returns false when another writer was first,
    /// so two processes racing to create it agree on the first one's content.
    /// </summary>
    public static bool CreateNew(string path, ReadOnlyMemory<byte> content)
    {
        var temporary = WriteTemporary(path, s => s.Write(content.Span));
        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            TryDelete(temporary);
            return false;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static string WriteTemporary(string path, Action<Stream> write)
    {
        var temporary = TemporaryBeside(path, null);
        try
        {
            using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        return temporary;
    }

    /// <summary>A fresh name in the target's folder, which is created when missing.</summary>
    /// <param name="extension">The temporary's own extension; null appends ".tmp" to the target's whole name.</param>
    private static string TemporaryBeside(string path, string? extension)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(directory);

        // Same directory, so the rename never crosses a file system; a leading dot keeps it out of listings.
        var name = extension is null ? Path.GetFileName(fullPath) : Path.GetFileNameWithoutExtension(fullPath);
        return Path.Combine(directory, $".{name}.{Guid.NewGuid():N}{extension ?? ".tmp"}");
    }

    private static void MoveOver(string temporary, string path)
    {
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
