/*
 * Wraps the response stream so that a FaultRule can stall or truncate a body on its way out. The
 * array overload of WriteAsync and the blocking Write both funnel into the memory-based
 * WriteAsync, the one place where the hold and cut marks are applied. That loop splits a buffer at
 * the marks and counts what it passed on in m_Written, which both marks are measured against.
 * Nothing locks this state, so writes must follow one another.
 */
namespace ContentServer.Faults;

/// <summary>
/// Stands in for the response body while a body fault is on: passes bytes through up to the cut
/// (dropping the rest) and waits once at the hold mark.
/// </summary>
internal sealed class FaultyBodyStream : Stream
{
    private readonly Stream m_Inner;
    private readonly FaultRule m_Rule;
    private readonly CancellationToken m_Aborted;
    private long m_Written;
    private bool m_Held;

    public FaultyBodyStream(Stream inner, FaultRule rule, CancellationToken aborted)
    {
        m_Inner = inner;
        m_Rule = rule;
        m_Aborted = aborted;
    }

    /// <summary>The cut point was reached: the caller drops the connection once the handler returns.</summary>
    public bool WasCut { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => m_Written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0 && !WasCut)
        {
            var take = buffer.Length;
            if (m_Rule.HoldAfterBytes is { } holdAt && !m_Held)
            {
                // The mark is tested before sending, so the hold starts when more bytes arrive
                // after it, not on the write that ends exactly there.
                if (m_Written >= holdAt)
                {
                    // Set before waiting, so the pass after the continue skips this block and goes
                    // on to the cut check.
                    m_Held = true;
                    // Flushed first, so the bytes before the mark are not left in a buffer while
                    // the gate is closed.
                    await m_Inner.FlushAsync(cancellationToken);
                    if (m_Rule.Gate is { } gate)
                    {
                        await gate.HoldAsync(m_Aborted);
                    }

                    continue;
                }

                take = (int)Math.Min(take, holdAt - m_Written);
            }

            if (m_Rule.CutAfterBytes is { } cutAt)
            {
                // With a hold at 10, a cut at 15 and a 20-byte write, the passes send 10, wait,
                // send 5, then get 0 here and drop the last 5.
                take = (int)Math.Min(take, cutAt - m_Written);
                if (take <= 0)
                {
                    WasCut = true;
                    await m_Inner.FlushAsync(cancellationToken);
                    return;
                }
            }

            await m_Inner.WriteAsync(buffer[..take], cancellationToken);
            m_Written += take;
            buffer = buffer[take..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => m_Inner.FlushAsync(cancellationToken);

    public override void Flush() => m_Inner.FlushAsync().GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
