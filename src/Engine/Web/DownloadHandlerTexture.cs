using Engine.Core;
using Engine.Rendering;

namespace Engine.Web;

/// <summary>
/// Receives a PNG or JPEG and decodes it on the transfer's worker as soon as the body is complete; the
/// main thread only uploads the finished pixels, so a large picture does not hold up a frame.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly EngineContext m_Context;
    private MemoryStream? m_Receiving;
    private DecodedImage? m_Decoded;
    private string? m_DecodeError;

    internal DownloadHandlerTexture(EngineContext context)
    {
        m_Context = context;
    }

    /// <summary>The decoded picture; null until the request succeeded.</summary>
    public Texture? Texture { get; private set; }

    internal override bool KeepsErrorBodies => false;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation)
    {
        // NOTE: the announced length only sizes the first buffer, so a lying server cannot make us reserve gigabytes.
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
        var encoded = m_Receiving?.ToArray() ?? [];
        m_Receiving = null;
        try
        {
            m_Decoded = m_Context.Renderer.Graphics.DecodeImage(encoded);
        }
        catch (InvalidDataException ex)
        {
            m_DecodeError = ex.Message;
        }

        return ValueTask.CompletedTask;
    }

    internal override ValueTask DiscardAsync()
    {
        m_Receiving = null;
        m_Decoded = null;
        m_DecodeError = null;
        return ValueTask.CompletedTask;
    }

    internal override string? Publish(bool succeeded)
    {
        base.Publish(succeeded);
        var decoded = m_Decoded;
        var error = m_DecodeError;
        m_Decoded = null;
        m_DecodeError = null;
        if (!succeeded)
        {
            return null;
        }

        if (decoded is null)
        {
            return "The picture cannot be decoded: " + (error ?? "the body is empty");
        }

        Texture = m_Context.Renderer.Graphics.UploadTexture(decoded);
        return null;
    }
}
