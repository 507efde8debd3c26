namespace Engine.Web;

/// <summary>
/// A body on its way to disk: a file of its own that nobody reads until it is complete, and that is
/// deleted when the download fails. The handlers decide where the finished file goes.
/// </summary>
internal sealed class TemporaryDownloadFile
{
    private const int BufferSize = 81920;

    private FileStream? m_File;

    /// <summary>The file, from <see cref="Open"/> until it is discarded; after a completion it may have been moved away.</summary>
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

    /// <summary>
    /// Flushes and closes the file and hands over its path for the caller to move. The path stays known
    /// until the download has ended: when the flush or the move fails, <see cref="DiscardAsync"/> still
    /// finds the file to delete.
    /// </summary>
    public async ValueTask<string> CompleteAsync()
    {
        var file = m_File!;
        await file.FlushAsync();
        m_File = null;
        await file.DisposeAsync();
        return Path!;
    }

    /// <summary>Closes and deletes whatever was written; a file already moved away is left alone. Never throws.</summary>
    public async ValueTask DiscardAsync()
    {
        var file = m_File;
        var path = Path;
        m_File = null;
        Path = null;
        if (file is not null)
        {
            try
            {
                await file.DisposeAsync();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // NOTE: on a full disk the close fails too, flushing what is still buffered; the handle is
                // released all the same, and the file must go whatever the close said.
            }
        }

        if (path is not null)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A temporary file that cannot be deleted now is only clutter; nothing reads it, and the
                // next start sweeps it away.
            }
        }
    }
}
