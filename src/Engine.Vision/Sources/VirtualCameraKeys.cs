using Engine.Core;

namespace Engine.Vision.Sources;

/// <summary>
/// Lets the keyboard choose what the virtual camera films: "1".."9" lay page 1–9 (dataset order) on
/// the desk, "0" clears it. Reads the keys in the frame loop's input phase; works whether it hears
/// that phase before or after the host fills the input.
/// </summary>
public sealed class VirtualCameraKeys : IDisposable
{
    private static readonly string[] s_Keys = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly EngineContext m_Context;
    private readonly VirtualCamera? m_Camera;
    private readonly bool[] m_WasDown = new bool[s_Keys.Length];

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
                camera.SelectPage(k == 0 ? null : k - 1);
            }
        }
    }

    private VirtualCamera? Camera() => m_Camera ?? (m_Context.Tracking.Backend as OpenCvTracker)?.Source as VirtualCamera;
}
