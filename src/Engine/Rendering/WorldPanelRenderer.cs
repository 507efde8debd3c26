using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws world-space canvases as panels in the 3D pass: each is recorded every frame, then drawn from
/// its calls in place, or from a render target of its own that is drawn again only when it changed.
/// </summary>
internal sealed class WorldPanelRenderer
{
    private const int LargestPanelPixels = 4096;

    private readonly IGraphics m_Graphics;
    private readonly UiTreeDrawer m_Tree;
    private readonly Dictionary<Canvas, RenderTexture> m_Panels = [];
    private readonly Dictionary<Canvas, PanelCalls> m_PanelCalls = [];
    private PanelRecorder? m_Recorder;

    public WorldPanelRenderer(IGraphics graphics, UiTreeDrawer tree)
    {
        m_Graphics = graphics;
        m_Tree = tree;
    }

    /// <summary>Drops what was kept for a canvas that is gone and gives its target back.</summary>
    public void Forget(Canvas canvas)
    {
        m_PanelCalls.Remove(canvas);
        if (m_Panels.Remove(canvas, out var panel))
        {
            m_Graphics.Release(panel);
        }
    }

    /// <summary>
    /// Lays the panel out and draws it as every frame, but into a recording. A panel of pictures, shapes
    /// and text is drawn from it in its place in the 3D pass, with no target of its own; one that needs
    /// a target (it clips, or draws in 3D itself) has its target drawn again only when the calls differ
    /// from those that made its pixels (or the target is new), so what it shows is the same as drawing
    /// it every frame.
    /// </summary>
    /// <remarks>
    /// NOTE: a software rasteriser asked to draw from a texture it once rendered into may first finish
    /// everything drawn before: the camera picture under the panels. The 3D pass waited 3 to 5 ms for it
    /// in each frame, even when no panel had changed for seconds, and a frame in which a page came into
    /// view also made and filled the panel's target. Drawn in its place, a panel costs neither.
    /// </remarks>
    public WorldPanel Render(Canvas canvas)
    {
        var rect = canvas.Rect.Rect;
        var width = Math.Clamp((int)MathF.Ceiling(rect.Width * canvas.WorldPixelsPerUnit), 1, LargestPanelPixels);
        var height = Math.Clamp((int)MathF.Ceiling(rect.Height * canvas.WorldPixelsPerUnit), 1, LargestPanelPixels);
        if (!m_PanelCalls.TryGetValue(canvas, out var calls))
        {
            calls = new PanelCalls();
            m_PanelCalls[canvas] = calls;
        }

        m_Recorder ??= new PanelRecorder(m_Graphics);
        m_Recorder.Begin(calls.Next, width, height);
        m_Tree.Target = m_Recorder;
        try
        {
            m_Tree.DrawCanvas(canvas, width, height);
        }
        finally
        {
            m_Tree.Target = m_Graphics;
        }

        if (PanelRecorder.DrawsInPlace(calls.Next))
        {
            if (m_Panels.Remove(canvas, out var unused))
            {
                m_Graphics.Release(unused);
            }

            return new WorldPanel(canvas, null, calls, width, height);
        }

        var fresh = false;
        if (!m_Panels.TryGetValue(canvas, out var panel) || panel.Width != width || panel.Height != height)
        {
            if (panel is not null)
            {
                m_Graphics.Release(panel);
            }

            panel = m_Graphics.CreateRenderTexture(width, height);
            m_Panels[canvas] = panel;
            fresh = true;
        }

        if (fresh || !calls.HasDrawn || !PanelRecorder.Same(calls.Next, calls.Drawn))
        {
            m_Graphics.BeginTarget(panel, Color.Clear);
            try
            {
                m_Recorder.Replay(calls.Next);
            }
            finally
            {
                m_Graphics.EndTarget();
            }

            calls.Swap();
        }

        return new WorldPanel(canvas, panel, calls, width, height);
    }

    /// <summary>Draws a panel recorded this frame in the 3D pass: its target on a quad, or its calls in place.</summary>
    public void Draw(WorldPanel panel)
    {
        var rect = panel.Canvas.Rect.Rect;
        var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f)
            * Matrix4x4.CreateTranslation(rect.Center.X, rect.Center.Y, 0f)
            * panel.Canvas.Transform.LocalToWorldMatrix;
        if (panel.Target is { } target)
        {
            m_Graphics.DrawQuad(model, Color.White, target);
            return;
        }

        m_Graphics.BeginPanel(model, panel.Width, panel.Height);
        try
        {
            m_Recorder!.Replay(panel.Calls.Next);
        }
        finally
        {
            m_Graphics.EndPanel();
        }
    }
}
