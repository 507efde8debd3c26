using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Input;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// Runs the engine in a native window: opens it, reads input in the input phase, draws in the render
/// phase, and paces frames at the engine's target frame rate. Needs a display; check
/// <see cref="HasDisplay"/> first, since opening a window without one ends the process natively.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly EngineContext m_Context;
    private readonly RaylibInput m_Input = new();
    private bool m_Open;
    private int m_FrameRate;

    private WindowHost(EngineContext context, RaylibGraphics graphics)
    {
        m_Context = context;
        Graphics = graphics;
    }

    public RaylibGraphics Graphics { get; }

    public int FramesRun { get; private set; }

    /// <summary>Set from any thread to end the loop after the current frame.</summary>
    public bool StopRequested { get; set; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window. The graphics backend must be the one the engine context draws with.</summary>
    public static WindowHost Open(EngineContext context, RaylibGraphics graphics, WindowOptions options)
    {
        if (!HasDisplay)
        {
            throw new InvalidOperationException("There is no display to open a window on (DISPLAY is not set).");
        }

        var flags = options.Multisampling ? ConfigFlags.Msaa4xHint : 0;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(context.TargetFrameRate);
        graphics.LoadFont();

        var host = new WindowHost(context, graphics) { m_Open = true, m_FrameRate = context.TargetFrameRate };
        context.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        context.Loop.InputPhase += host.ReadInput;
        context.Loop.BeginRender += Raylib.BeginDrawing;
        context.Loop.EndRender += Raylib.EndDrawing;
        return host;
    }

    /// <summary>One frame at the window's pace.</summary>
    public void Step()
    {
        if (m_Context.TargetFrameRate != m_FrameRate)
        {
            m_FrameRate = m_Context.TargetFrameRate;
            Raylib.SetTargetFPS(m_FrameRate);
        }

        m_Context.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var delta = Raylib.GetFrameTime();
        m_Context.Loop.Tick(delta is > 0f and < 0.25f ? delta : 1.0 / Math.Max(1, m_Context.TargetFrameRate));
        FramesRun++;
    }

    /// <summary>The user closed the window.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Runs until the window is closed, <see cref="StopRequested"/>, or <paramref name="frameLimit"/> frames.</summary>
    public void Run(int? frameLimit = null)
    {
        while (!StopRequested && !Raylib.WindowShouldClose() && (frameLimit is null || FramesRun < frameLimit))
        {
            Step();
        }
    }

    public void Dispose()
    {
        if (!m_Open)
        {
            return;
        }

        m_Open = false;
        m_Context.Loop.InputPhase -= ReadInput;
        m_Context.Loop.BeginRender -= Raylib.BeginDrawing;
        m_Context.Loop.EndRender -= Raylib.EndDrawing;

        // Native resources first: they belong to the window's graphics context.
        Graphics.Dispose();
        Raylib.CloseWindow();
    }

    private void ReadInput() => m_Input.Read(m_Context.Input);
}
