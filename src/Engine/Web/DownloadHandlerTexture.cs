using Engine.Core;
using Engine.Rendering;

namespace Engine.Web;

/// <summary>Receives a PNG or JPEG and decodes it into a texture on the main thread, once the body is complete.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly EngineContext m_Context;
    private readonly DownloadHandlerBuffer m_Body = new();

    internal DownloadHandlerTexture(EngineContext context)
    {
        m_Context = context;
    }

    /// <summary>The decoded picture; null until the request succeeded.</summary>
    public Texture? Texture { get; private set; }

    internal override bool KeepsErrorBodies => false;

    internal override ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation) => m_Body.BeginAsync(expectedLength, cancellation);

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) => m_Body.WriteAsync(bytes, cancellation);

    internal override ValueTask FinishAsync() => m_Body.FinishAsync();

    internal override ValueTask DiscardAsync() => m_Body.DiscardAsync();

    internal override string? Publish(bool succeeded)
    {
        m_Body.Publish(succeeded);
        base.Publish(succeeded);
        if (!succeeded)
        {
            return null;
        }

        try
        {
            Texture = m_Context.Renderer.Graphics.LoadTexture(m_Body.Data);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return "The picture cannot be decoded: " + ex.Message;
        }
    }
}
