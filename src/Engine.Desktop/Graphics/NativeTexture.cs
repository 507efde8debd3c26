using Raylib_cs;
using Texture = Engine.Rendering.Texture;

namespace Engine.Desktop.Graphics;

/// <summary>What the library holds behind an engine texture: a plain picture or a render target.</summary>
internal static class NativeTexture
{
    /// <summary>The GL id to sample from; 0 (no texture) for none or a texture already freed.</summary>
    public static uint Id(Texture? texture) => texture?.Handle switch
    {
        Texture2D t => t.Id,
        RenderTexture2D r => r.Texture.Id,
        _ => 0,
    };

    /// <summary>Frees the native texture and clears the handle, so nothing draws from it again.</summary>
    public static void Free(Texture texture)
    {
        switch (texture.Handle)
        {
            case Texture2D t:
                Raylib.UnloadTexture(t);
                break;
            case RenderTexture2D r:
                Raylib.UnloadRenderTexture(r);
                break;
        }

        texture.Handle = null;
    }
}
