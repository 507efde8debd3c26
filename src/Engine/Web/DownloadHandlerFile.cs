namespace Engine.Web;

/// <summary>
/// Streams the body into a file through a small buffer, never holding the whole body in memory. The
/// bytes go to a temporary file beside the target, which replaces the target only once the body is
/// complete; a failed, aborted or HTTP-error download leaves the target as it was.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    internal const string TemporarySuffix = ".part";
    private const int BufferSize = 81920;

    private FileStream? m_File;
    private string? m_TemporaryPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    internal override bool KeepsErrorBodies => false;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation)
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // A name of its own per download, so two requests for the same target never share a temporary file.
        m_TemporaryPath = $"{FilePath}.{Guid.NewGuid():N}{TemporarySuffix}";
        m_File = new FileStream(m_TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.None);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) =>
        m_File!.WriteAsync(bytes, cancellation);

    internal override async ValueTask FinishAsync()
    {
        if (m_File is null)
        {
            // Nothing was begun (an empty HEAD-like answer): an empty body is still a complete file.
            await BeginAsync(0, CancellationToken.None);
        }

        await m_File!.FlushAsync();
        await m_File.DisposeAsync();
        m_File = null;
        File.Move(m_TemporaryPath!, FilePath, overwrite: true);
        m_TemporaryPath = null;
    }

    internal override async ValueTask DiscardAsync()
    {
        try
        {
            if (m_File is not null)
            {
                await m_File.DisposeAsync();
            }

            if (m_TemporaryPath is not null)
            {
                File.Delete(m_TemporaryPath);
            }
        }
        catch (IOException)
        {
            // NOTE: a temporary file that cannot be deleted now is only clutter; the target was never touched.
        }
        catch (UnauthorizedAccessException)
        {
        }
        finally
        {
            m_File = null;
            m_TemporaryPath = null;
        }
    }
}
