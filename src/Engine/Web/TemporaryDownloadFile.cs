namespace Engine.Web;

/// <summary>
/// A body on its way to disk: a file of its own that nobody reads until it is complete, and that is
/// deleted when the download fails. The handlers decide where the finished file goes.
/// </summary>
internal sealed class TemporaryDownloadFile
{
    private const int BufferSize = 81920;

    private FileStream? m_File;

    public string? Path { get; private set; }

    public bool IsOpen => m_File is not null;

    public void Open(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        Path = path;
        m_File = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.None);
    }

    public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) =>
        m_File!.WriteAsync(bytes, cancellation);

    /// <summary>Flushes and closes the file and hands over its path; the caller moves or deletes it.</summary>
    public async ValueTask<string> CompleteAsync()
    {
        await m_File!.FlushAsync();
        await m_File.DisposeAsync();
        m_File = null;
        var path = Path!;
        Path = null;
        return path;
    }

    /// <summary>Closes and deletes whatever was written. Never throws.</summary>
    public async ValueTask DiscardAsync()
    {
        try
        {
            if (m_File is not null)
            {
                await m_File.DisposeAsync();
            }

            if (Path is not null)
            {
                File.Delete(Path);
            }
        }
        catch (IOException)
        {
            // NOTE: a temporary file that cannot be deleted now is only clutter; nothing reads it.
        }
        catch (UnauthorizedAccessException)
        {
        }
        finally
        {
            m_File = null;
            Path = null;
        }
    }
}
