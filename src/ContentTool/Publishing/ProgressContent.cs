using System.Net;

namespace ContentTool.Publishing;

/// <summary>
/// A request body read from a stream of known length that says how much of it has been written to the
/// connection after each piece, so progress follows the bytes going out rather than the bytes read.
/// </summary>
internal sealed class ProgressContent : HttpContent
{
    private const int PieceBytes = 64 * 1024;

    private readonly Stream m_Source;
    private readonly long m_Length;
    private readonly Action<long, long> m_Sent;

    public ProgressContent(Stream source, long length, Action<long, long> sent)
    {
        m_Source = source;
        m_Length = length;
        m_Sent = sent;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var buffer = new byte[PieceBytes];
        long sent = 0;
        m_Sent(0, m_Length);
        int read;
        while ((read = await m_Source.ReadAsync(buffer, cancellationToken)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            sent += read;
            m_Sent(sent, m_Length);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = m_Length;
        return true;
    }
}
