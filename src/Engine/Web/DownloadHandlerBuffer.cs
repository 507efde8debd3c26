using System.Text;

namespace Engine.Web;

/// <summary>Keeps the body in memory: as bytes, and as UTF-8 text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private MemoryStream? m_Receiving;
    private byte[]? m_Finished;
    private byte[] m_Data = [];
    private string? m_Text;

    /// <summary>The body; empty until the request is done, and after a failure.</summary>
    public byte[] Data => m_Data;

    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => m_Text ??= DecodeText(m_Data);

    internal override bool KeepsErrorBodies => true;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation)
    {
        // NOTE: the announced length only sizes the first buffer; a small cap keeps a lying server from
        // making us reserve gigabytes up front.
        var capacity = expectedLength is { } length ? (int)Math.Min(length, 1 << 20) : 0;
        m_Receiving = new MemoryStream(capacity);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation)
    {
        m_Receiving!.Write(bytes.Span);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask FinishAsync()
    {
        m_Finished = m_Receiving?.ToArray() ?? [];
        m_Receiving = null;
        return ValueTask.CompletedTask;
    }

    internal override ValueTask DiscardAsync()
    {
        m_Receiving = null;
        m_Finished = null;
        return ValueTask.CompletedTask;
    }

    internal override string? Publish(bool succeeded)
    {
        m_Data = m_Finished ?? [];
        m_Finished = null;
        m_Text = null;
        return base.Publish(succeeded);
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(s_Utf8.Preamble))
        {
            span = span[s_Utf8.Preamble.Length..];
        }

        return s_Utf8.GetString(span);
    }
}
