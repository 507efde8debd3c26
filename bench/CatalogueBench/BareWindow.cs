using Raylib_cs;

namespace CatalogueBench;

/// <summary>
/// The baseline of the start-up figure: a process that opens a window the way the Viewer's window host
/// does, draws one cleared frame, says so on standard error and exits.
/// </summary>
internal static class BareWindow
{
    public const string Option = "--bare-window";
    public const string FirstFrameLine = "Bare window first frame drawn";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Error.WriteLine(FirstFrameLine);
        Raylib.CloseWindow();
        return 0;
    }
}
