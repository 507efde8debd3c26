namespace Engine.Web;

/// <summary>
/// Streams the body into a file through a small buffer, never holding the whole body in memory. The
/// bytes go to a temporary file beside the target, which replaces the target only once the body is
/// complete; a failed, aborted or HTTP-error download leaves the target as it was.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    internal const string TemporarySuffix = ".part";

    private readonly TemporaryDownloadFile m_Temporary = new();

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    internal override bool KeepsErrorBodies => false;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation)
    {
        // A name of its own per download, so two requests for the same target never share a temporary file.
        m_Temporary.Open($"{FilePath}.{Guid.NewGuid():N}{TemporarySuffix}");
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) =>
        m_Temporary.WriteAsync(bytes, cancellation);

    internal override async ValueTask FinishAsync()
    {
        if (!m_Temporary.IsOpen)
        {
            // Nothing was begun (an empty HEAD-like answer): an empty body is still a complete file.
            await BeginAsync(0, CancellationToken.None);
        }

        File.Move(await m_Temporary.CompleteAsync(), FilePath, overwrite: true);
    }

    internal override ValueTask DiscardAsync() => m_Temporary.DiscardAsync();
}
