using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Texture = Engine.Rendering.Texture;

namespace Engine.Desktop.Graphics;

/// <summary>The 2D calls: rectangles and pictures in surface pixels, under the clip set last.</summary>
internal sealed class FlatDrawer
{
    private readonly RenderTargetStack m_Targets;
    private readonly RasteriserFlush m_Flush = new();

    public FlatDrawer(RenderTargetStack targets) => m_Targets = targets;

    public static void DrawRectangle(ScreenQuad quad, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(quad.X, quad.Y, quad.Width, quad.Height), NativeColor.ToNative(color));

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint)
    {
        var native = texture.Handle switch
        {
            Texture2D t => t,
            RenderTexture2D r => r.Texture,
            _ => default,
        };
        if (native.Id == 0)
        {
            return;
        }

        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        if (texture is RenderTexture)
        {
            // Render targets are stored upside down.
            source = new Rectangle(source.X, texture.Height - source.Y, source.Width, -source.Height);
        }

        var target = new Rectangle(quad.X, quad.Y, quad.Width, quad.Height);
        if (texture.IsOpaque && tint.A >= 1f)
        {
            // NOTE: blending an opaque picture gives its own pixels, but a software rasteriser still reads
            // back every pixel under it: for the camera picture that covers the window, a large part of the
            // frame. The batch is drawn before and after, since blending is set per batch.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(native, source, target, Vector2.Zero, 0f, NativeColor.ToNative(tint));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (m_Targets.DrawsOnScreen)
            {
                m_Flush.Start();
            }

            return;
        }

        Raylib.DrawTexturePro(native, source, target, Vector2.Zero, 0f, NativeColor.ToNative(tint));
    }

    public static void SetClip(ScreenQuad? clip)
    {
        Raylib.EndScissorMode();
        if (clip is { } c)
        {
            Raylib.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        }
    }
}
