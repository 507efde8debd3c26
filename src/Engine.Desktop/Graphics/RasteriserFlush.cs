using System.Runtime.InteropServices;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Hands what is drawn so far to the rasteriser now rather than at the end of the frame.
/// </summary>
/// <remarks>
/// NOTE: a software rasteriser starts on a frame's drawing only when it is flushed, at the latest
/// when the frame is presented; until then the frame loop only queues work. The camera picture under
/// a frame is most of its pixels: sent off at once, it is rasterised while the 3D pass and the
/// overlays are queued (the front page's frame took about 1 ms less at the median).
/// </remarks>
internal sealed class RasteriserFlush
{
    // False once the GL library turned out not to be where the flush is looked for.
    private bool m_CanFlush = true;

    public void Start()
    {
        if (!m_CanFlush)
        {
            return;
        }

        try
        {
            GlFlush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            m_CanFlush = false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();
}
