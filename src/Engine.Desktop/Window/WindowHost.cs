using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Input;
using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// Runs the engine in a native window: opens it, reads input in the input phase, draws in the render
/// phase, and paces frames at the engine's target frame rate. Needs a display; check
/// <see cref="HasDisplay"/> first, since opening a window without one ends the process natively.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibInput m_Input = new();
    private EngineContext? m_Context;
    private RaylibGraphics? m_Graphics;
    private bool m_Open;
    private bool m_SkipPace;
    private long m_FrameBegan;
    private (int Width, int Height)? m_PendingSize;

    private WindowHost()
    {
    }

    /// <summary>The backend the engine draws with; set once the window is attached to an engine.</summary>
    public RaylibGraphics Graphics => m_Graphics ?? throw new InvalidOperationException("The window is not attached to an engine yet.");

    public int FramesRun { get; private set; }

    /// <summary>Set from any thread to end the loop after the current frame.</summary>
    public bool StopRequested { get; set; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and attaches it to the engine. The graphics backend must be the one the engine context draws with.</summary>
    public static WindowHost Open(EngineContext context, RaylibGraphics graphics, WindowOptions options)
    {
        var host = Open(options);
        host.Attach(context, graphics);
        return host;
    }

    /// <summary>
    /// Settles what the native window libraries read from the environment when a window opens; call
    /// it before the process starts other threads (<see cref="Open(WindowOptions)"/> calls it too).
    /// The engine takes no typed text, only keys, so the window opens without the keyboard's table of
    /// compose sequences: the windowing library reads and parses it, thousands of lines, every time a
    /// window opens. A table the user names in XCOMPOSEFILE is kept.
    /// </summary>
    /// <param name="coresForOtherWork">
    /// Cores the program's own threads keep busy beside the drawing (its frame loop's included). A
    /// software rasteriser starts a thread per core, and a frame is done only when its last tile is:
    /// when other threads of the program wake up on those cores, they push rasteriser threads off in
    /// the middle of a tile, and the frame waits for the scheduler to bring them back. With its
    /// threads on the other cores only it draws a little slower but evenly. The user's own
    /// LP_NUM_THREADS is kept; a driver that rasterises in hardware ignores it.
    /// </param>
    public static void PrepareProcess(int coresForOtherWork = 0)
    {
        NativeEnvironment.SetDefault("XCOMPOSEFILE", "/dev/null");
        if (coresForOtherWork > 0)
        {
            var rasteriser = Math.Max(2, Environment.ProcessorCount - coresForOtherWork);
            NativeEnvironment.SetDefault("LP_NUM_THREADS", rasteriser.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Opens the window on this thread, which becomes the one that draws, before there is an engine:
    /// opening takes long enough that a program builds its engine on a worker meanwhile, then calls
    /// <see cref="Attach"/>.
    /// </summary>
    public static WindowHost Open(WindowOptions options)
    {
        if (!HasDisplay)
        {
            throw new InvalidOperationException("There is no display to open a window on (DISPLAY is not set).");
        }

        PrepareProcess();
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
        return new WindowHost { m_Open = true };
    }

    /// <summary>Makes the engine read its input from this window and draw into it; on the thread that opened it.</summary>
    public void Attach(EngineContext context, RaylibGraphics graphics)
    {
        if (m_Context is not null)
        {
            throw new InvalidOperationException("The window is already attached to an engine.");
        }

        m_Context = context;
        m_Graphics = graphics;
        // The host paces frames itself (after each frame, see Pace), so a frame's own work and its wait
        // for the pace can be told apart.
        Raylib.SetTargetFPS(0);
        m_FrameBegan = Stopwatch.GetTimestamp();
        graphics.LoadFont();
        context.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        context.Screen.SizeRequested = Resize;
        context.Loop.InputPhase += ReadInput;
        context.Loop.BeginRender += Raylib.BeginDrawing;
        context.Loop.EndRender += EndDrawing;
    }

    /// <summary>One frame at the window's pace.</summary>
    public void Step()
    {
        if (m_Context is null)
        {
            throw new InvalidOperationException("The window is not attached to an engine yet.");
        }

        m_Context.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var delta = Raylib.GetFrameTime();
        m_Context.Loop.Tick(delta is > 0f and < 0.25f ? delta : 1.0 / Math.Max(1, m_Context.TargetFrameRate));
        FramesRun++;
        Pace();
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
        if (m_Context is not null)
        {
            m_Context.Screen.SizeRequested = null;
            m_Context.Loop.InputPhase -= ReadInput;
            m_Context.Loop.BeginRender -= Raylib.BeginDrawing;
            m_Context.Loop.EndRender -= EndDrawing;
        }

        // Native resources first: they belong to the window's graphics context.
        m_Graphics?.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Presents the frame; whether the pace holds the next one back is settled here, where scene work asked for in this frame is known.</summary>
    private void EndDrawing()
    {
        m_SkipPace = m_Context!.Scenes.HasPendingOperations;
        Raylib.EndDrawing();
        ApplyPendingSize();
    }

    /// <summary>
    /// Waits until the frame rate's interval since the last frame began has passed, unless scene work
    /// asked for in the frame waits for the next one: holding that frame back would only delay the new
    /// screen. A frame that took longer than the interval is followed at once, without catching up.
    /// </summary>
    private void Pace()
    {
        var rate = m_SkipPace ? 0 : m_Context!.TargetFrameRate;
        if (rate > 0)
        {
            FramePace.WaitUntil(m_FrameBegan + (Stopwatch.Frequency / rate));
        }

        m_FrameBegan = Stopwatch.GetTimestamp();
    }

    /// <summary>A size asked for is taken between two frames, so no frame is drawn half in the old size.</summary>
    private void Resize(int width, int height) => m_PendingSize = (width, height);

    /// <summary>
    /// Resizes the window and waits (a second at most) until the windowing library has reported the new
    /// size: only then are its drawing area and projection set up for it, as after a user's drag. The
    /// screen takes the size the window really has at the start of the next frame.
    /// </summary>
    private void ApplyPendingSize()
    {
        if (m_PendingSize is not { } size)
        {
            return;
        }

        m_PendingSize = null;
        Raylib.SetWindowSize(size.Width, size.Height);
        for (var tries = 0; tries < 100 && !Raylib.IsWindowResized(); tries++)
        {
            Raylib.WaitTime(0.01);
            Raylib.PollInputEvents();
        }
    }

    private void ReadInput() => m_Input.Read(m_Context!.Input);
}
