using System.Globalization;
using Engine.Callbacks;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Engine.Serialization;
using Engine.UI;

namespace Engine.Automation;

/// <summary>
/// Plays an automation script against a running engine, on the window host and the headless host
/// alike: it works in the input phase, pressing and releasing the mouse over UI elements as a user
/// would. A failed step ends the run with exit code 1 and a log line naming the step.
/// </summary>
public sealed class ScriptDriver : ILogSink
{
    private const float DefaultLogWait = 10f;

    /// <summary>Game seconds a window may take to show a new size.</summary>
    private const float ResizeWait = 5f;

    private readonly EngineContext m_Context;
    private readonly IReadOnlyList<ScriptStep> m_Steps;
    private readonly List<string> m_Lines = [];
    private readonly object m_Gate = new();
    private int m_Index;
    private int m_Phase;
    private int m_FramesLeft;
    private double m_Deadline;
    private int m_LogCursor;

    public ScriptDriver(EngineContext context, IReadOnlyList<ScriptStep> steps)
    {
        m_Context = context;
        m_Steps = steps;
    }

    public bool Finished { get; private set; }

    public int ExitCode { get; private set; }

    public string? Failure { get; private set; }

    public static ScriptDriver FromFile(EngineContext context, string path) =>
        new(context, ScriptParser.Parse(File.ReadAllText(path)));

    public void Attach()
    {
        m_Context.Log.AddSink(this);
        m_Context.Input.ScriptControlled = true;
        m_Context.Loop.InputPhase += Advance;
    }

    public void Detach()
    {
        m_Context.Log.RemoveSink(this);
        m_Context.Input.ScriptControlled = false;
        m_Context.Loop.InputPhase -= Advance;
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (m_Gate)
        {
            m_Lines.Add(message);
        }
    }

    private void Advance()
    {
        // Steps that finish at once run back to back in the same frame; the first that waits ends it.
        while (!Finished)
        {
            if (m_Index >= m_Steps.Count)
            {
                Finish(0, null);
                return;
            }

            var step = m_Steps[m_Index];
            string? error;
            bool done;
            try
            {
                (done, error) = Run(step);
            }
            catch (Exception ex) when (ex is ContentException or FormatException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                (done, error) = (true, ex.Message);
            }

            if (error is not null)
            {
                Finish(1, $"Script failed at {step}: {error}");
                return;
            }

            if (!done)
            {
                return;
            }

            m_Index++;
            m_Phase = 0;
        }
    }

    /// <summary>The screen point of an element's centre on a world-space canvas, as its scene's camera sees it.</summary>
    private System.Numerics.Vector2? WorldCanvasPointOf(GameObject target)
    {
        var canvas = target.GetComponentInParent<Canvas>(includeInactive: true);
        while (canvas?.Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) is { } outer)
        {
            canvas = outer;
        }

        if (canvas is null || canvas.RenderMode != CanvasRenderMode.WorldSpace || target.RectTransform is not { } rect)
        {
            return null;
        }

        var camera = canvas.WorldCamera
            ?? m_Context.Scenes.FindObjectsOfType<Camera>().FirstOrDefault(c => c.GameObject.Scene == canvas.GameObject.Scene && c.TargetTexture is null)
            ?? m_Context.Renderer.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        var (width, height) = m_Context.Renderer.Graphics.SurfaceSize;
        return camera.WorldToScreenPoint(centre, width, height);
    }

    private (bool Done, string? Error) Run(ScriptStep step)
    {
        var input = m_Context.Input;
        var args = step.Arguments;
        switch (step.Command)
        {
            case "click":
                if (m_Phase == 0)
                {
                    if (Find(args[0], out var missing) is not { } target)
                    {
                        return (true, missing);
                    }

                    if (!target.ActiveInHierarchy)
                    {
                        return (true, $"\"{args[0]}\" is not active");
                    }

                    if ((m_Context.Renderer.ScreenRectOf(target)?.Center ?? WorldCanvasPointOf(target)) is not { } point)
                    {
                        return (true, $"\"{args[0]}\" is not on a canvas that was drawn");
                    }

                    input.MoveMouse(point);
                    input.SetMouseButton(MouseButton.Left, true);
                    m_Phase = 1;
                    return (false, null);
                }

                input.SetMouseButton(MouseButton.Left, false);
                return (true, null);

            case "key":
                input.SetKey(args[0], m_Phase == 0);
                m_Phase++;
                return (m_Phase > 1, null);

            case "call":
                return (true, Call(args));

            case "wait-log":
                StartWait(args.Count > 1 ? ParseSeconds(args[1]) : DefaultLogWait);
                return WaitUntil(FindLog(args[0]), $"no log line with \"{args[0]}\" in time");

            case "wait-active":
                return WaitActive(args);

            case "wait-frames":
                if (m_Phase == 0)
                {
                    m_FramesLeft = int.Parse(args[0], CultureInfo.InvariantCulture);
                    m_Phase = 1;
                }

                return (m_FramesLeft-- <= 0, null);

            case "wait":
                if (m_Phase == 0)
                {
                    m_Deadline = m_Context.Clock.Seconds + ParseSeconds(args[0]);
                    m_Phase = 1;
                }

                return (m_Context.Clock.Seconds >= m_Deadline, null);

            case "screenshot":
                m_Context.Renderer.CaptureScreen(args[0]);
                return (true, null);

            case "expect":
                return (true, Expect(args));

            case "dump-layout":
                LayoutDump.Write(m_Context, args[0]);
                return (true, null);

            case "resize":
                return Resize(args);

            case "log":
                // Marks a moment of the run in the log, for a program that follows it (a benchmark's phases).
                m_Context.Log.Info("Script: " + args[0]);
                return (true, null);

            case "quit":
                Finish(0, null);
                return (true, null);

            case "fault":
                // A fault nothing catches, on a worker as a program fault would strike: how the host
                // reports a crash is checked with it.
                new Thread(() => throw new InvalidOperationException("The script's fault step raised this fault on a worker."))
                {
                    IsBackground = true,
                    Name = "Script fault",
                }.Start();
                return (true, null);

            default:
                return (true, $"unknown step \"{step.Command}\"");
        }
    }

    /// <summary>Waits until the object is shown (active with all its parents) or not, as the step asks.</summary>
    private (bool Done, string? Error) WaitActive(IReadOnlyList<string> args)
    {
        var state = args[1] switch
        {
            "true" => "active",
            "false" => "inactive",
            _ => throw new FormatException($"\"{args[1]}\" is not true or false"),
        };
        StartWait(args.Count > 2 ? ParseSeconds(args[2]) : DefaultLogWait);

        // A path that names nothing fails at once, so a misspelt path cannot pass for an inactive object.
        if (Find(args[0], out var error) is not { } target)
        {
            return (true, error);
        }

        return WaitUntil(ElementState.Holds(target, args[0], state), $"\"{args[0]}\" is still {(state == "active" ? "not active" : "active")}");
    }

    /// <summary>Sets the deadline of a waiting step in the frame the step starts.</summary>
    private void StartWait(float seconds)
    {
        if (m_Phase == 0)
        {
            m_Deadline = m_Context.Clock.Seconds + seconds;
            m_Phase = 1;
        }
    }

    /// <summary>Ends a waiting step when what it waits for is met, or with <paramref name="failure"/> once the game clock passes its deadline.</summary>
    private (bool Done, string? Error) WaitUntil(bool met, string failure)
    {
        if (met)
        {
            return (true, null);
        }

        return m_Context.Clock.Seconds > m_Deadline ? (true, failure) : (false, null);
    }

    /// <summary>The object a step names, or null with the step's error.</summary>
    private GameObject? Find(string path, out string? error)
    {
        var target = ObjectPath.Find(m_Context.Scenes, path);
        error = target is null ? $"no object at \"{path}\"" : null;
        return target;
    }

    /// <summary>Asks for the new size once, then waits, by the game clock, until the screen has it.</summary>
    private (bool Done, string? Error) Resize(IReadOnlyList<string> args)
    {
        var width = ParsePixels(args[0]);
        var height = ParsePixels(args[1]);
        var screen = m_Context.Screen;
        if (m_Phase == 0)
        {
            screen.RequestSize(width, height);
        }

        StartWait(ResizeWait);
        return WaitUntil(screen.Width == width && screen.Height == height, $"the screen is still {screen.Width}x{screen.Height}, not {width}x{height}");
    }

    private static int ParsePixels(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels) && pixels is > 0 and <= 16384
            ? pixels
            : throw new FormatException($"\"{text}\" is not a size in pixels (1 to 16384)");

    private string? Call(IReadOnlyList<string> args)
    {
        if (Find(args[0], out var missing) is not { } target)
        {
            return missing;
        }

        var dot = args[1].LastIndexOf('.');
        if (dot <= 0)
        {
            return $"\"{args[1]}\" is not Component.Operation";
        }

        var typeName = args[1][..dot];
        EngineObject receiver = typeName == nameof(GameObject)
            ? target
            : target.GetComponent(m_Context.Registry.Resolve(typeName, typeof(Component))) is { } component
                ? component
                : throw new InvalidOperationException($"\"{args[0]}\" has no {typeName}");
        var hasArgument = args.Count > 2;
        object? argument = hasArgument ? ParseArgument(args[2]) : null;
        var entry = CallbackEntry.Bind(m_Context.Registry, receiver, args[1][(dot + 1)..], null, hasArgument, argument);
        entry.Invoke(null);
        return null;
    }

    /// <summary>Checks what a user would meet on an element now: whether it shows, whether its control answers.</summary>
    private string? Expect(IReadOnlyList<string> args)
    {
        if (Find(args[0], out var error) is not { } target)
        {
            return error;
        }

        foreach (var state in args.Skip(1))
        {
            if (!ElementState.Holds(target, args[0], state))
            {
                return $"\"{args[0]}\" is not {state}";
            }
        }

        return null;
    }

    private bool FindLog(string text)
    {
        lock (m_Gate)
        {
            for (var i = m_LogCursor; i < m_Lines.Count; i++)
            {
                if (m_Lines[i].Contains(text, StringComparison.Ordinal))
                {
                    m_LogCursor = i + 1;
                    return true;
                }
            }
        }

        return false;
    }

    private static object ParseArgument(string text) =>
        text switch
        {
            "true" => true,
            "false" => false,
            _ when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) => number,
            _ => text,
        };

    private static float ParseSeconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
            ? seconds
            : throw new FormatException($"\"{text}\" is not a number of seconds");

    private void Finish(int exitCode, string? failure)
    {
        Finished = true;
        ExitCode = exitCode;
        Failure = failure;
        if (failure is not null)
        {
            m_Context.Log.Error(failure);
        }

        m_Context.Input.SetMouseButton(MouseButton.Left, false);
    }
}
