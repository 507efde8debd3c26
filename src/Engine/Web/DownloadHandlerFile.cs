namespace Engine.Web;

/// <summary>
/// Streams the body into a file through a small buffer, never holding the whole body in memory. The
/// bytes go to a temporary file beside the target, which replaces the target only once the body is
/// complete; a failed, aborted or HTTP-error download leaves the target as it was. A <see cref="Check"/>
/// may still refuse a complete body (a file that is not what it claims to be), which then fails the
/// download in the same way.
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

    /// <summary>
    /// Worker: called with the complete temporary file before it replaces the target; returns why the
    /// file is unfit to keep, or null when it may replace the target. It must not keep the file open.
    /// </summary>
    public Func<string, string?>? Check { get; init; }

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

        var written = await m_Temporary.CompleteAsync();
        if (Check?.Invoke(written) is { } refusal)
        {
            throw new UnfitDownloadException(refusal);
        }

        File.Move(written, FilePath, overwrite: true);
    }

    internal override ValueTask DiscardAsync() => m_Temporary.DiscardAsync();
}
