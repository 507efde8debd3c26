using Raylib_cs;
using Color = Engine.Rendering.Color;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.Desktop.Graphics;

/// <summary>
/// The render targets being drawn into, innermost on top; null stands for the window. The library
/// knows one target at a time, so ending an inner one resumes the outer one here.
/// </summary>
internal sealed class RenderTargetStack
{
    private readonly Stack<RenderTexture?> m_Targets = new();

    public (int Width, int Height) SurfaceSize =>
        m_Targets.Count > 0 && m_Targets.Peek() is { } target ? (target.Width, target.Height) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Whether drawing goes to the window now, not into a render target.</summary>
    public bool DrawsOnScreen => m_Targets.Count == 0 || m_Targets.Peek() is null;

    public void Begin(RenderTexture? target, Color clear)
    {
        m_Targets.Push(target);
        target?.MarkContentChanged();
        if (target?.Handle is RenderTexture2D native)
        {
            Raylib.BeginTextureMode(native);
            BlendForTarget();
        }

        Raylib.ClearBackground(NativeColor.ToNative(clear));
    }

    public void End()
    {
        if (m_Targets.Count == 0)
        {
            return;
        }

        var target = m_Targets.Pop();
        if (target?.Handle is RenderTexture2D)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            // NOTE: ending a texture mode returns to the screen; an outer target has to be resumed by hand.
            if (m_Targets.Count > 0 && m_Targets.Peek()?.Handle is RenderTexture2D outer)
            {
                Raylib.BeginTextureMode(outer);
                BlendForTarget();
            }
        }
    }

    /// <summary>
    /// Into a render target, colour blends as usual but coverage adds up: a half-transparent shade
    /// drawn over an opaque picture leaves it opaque. With the usual blending the picture's alpha would
    /// drop, and drawing the target later would show through it, washed out.
    /// </summary>
    private static void BlendForTarget()
    {
        const int SrcAlpha = 0x0302;
        const int OneMinusSrcAlpha = 0x0303;
        const int One = 1;
        const int Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
