using Engine.Core;

namespace Engine.Vision.Sources;

/// <summary>
/// Lets the keyboard choose what the virtual camera films: "1".."9" lay page 1–9 (dataset order) on
/// the desk, "0" clears it. Reads the keys in the frame loop's input phase; works whether it hears
/// that phase before or after the host fills the input. Once the camera has drawn the first picture
/// after a chosen page changed, it logs that picture's time on the monotonic clock (the one frame
/// statistics write), for a benchmark that measures how long the page took to be found.
/// </summary>
public sealed class VirtualCameraKeys : IDisposable
{
    private static readonly string[] s_Keys = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly EngineContext m_Context;
    private readonly VirtualCamera? m_Camera;
    private readonly bool[] m_WasDown = new bool[s_Keys.Length];
    private DeskChange? m_Logged;
    private bool m_Chosen;

    /// <param name="camera">The camera to steer; null steers the virtual camera of whichever tracker is running.</param>
    public VirtualCameraKeys(EngineContext context, VirtualCamera? camera = null)
    {
        m_Context = context;
        m_Camera = camera;
        context.Loop.InputPhase += OnInput;
    }

    public void Dispose() => m_Context.Loop.InputPhase -= OnInput;

    private void OnInput()
    {
        var input = m_Context.Input;
        for (var k = 0; k < s_Keys.Length; k++)
        {
            var pressed = input.GetKeyDown(s_Keys[k]);
            var down = input.GetKey(s_Keys[k]);
            // Heard before the host: this frame's presses are not in yet, but last frame's held keys are.
            var fresh = pressed || (down && !m_WasDown[k]);
            m_WasDown[k] = down || pressed;
            if (fresh && Camera() is { } camera)
            {
                // The change to log is the next picture drawn, not the one the camera drew before.
                m_Logged = camera.LastChange;
                camera.SelectPage(k == 0 ? null : k - 1);
                m_Chosen = true;
            }
        }

        // Only changes that keys made: the page the camera starts with is no news.
        if (m_Chosen && Camera()?.LastChange is { } change && !ReferenceEquals(change, m_Logged))
        {
            m_Logged = change;
            var page = change.PageIndex is { } index ? $"page {index + 1}" : "no page";
            m_Context.Log.Info(FormattableString.Invariant($"Virtual camera: {page} in view from {Engine.Diagnostics.FrameStatistics.Milliseconds(change.Timestamp):F3} ms"));
        }
    }

    private VirtualCamera? Camera() => m_Camera ?? (m_Context.Tracking.Backend as OpenCvTracker)?.Source as VirtualCamera;
}
