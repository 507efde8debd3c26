/*
 * Sends a real key press to an open window with xdotool and checks that it reaches the engine's
 * input. The tool runs as a separate process while the test keeps stepping the window, because the
 * key is only noticed as frames are run. The key is released before the result is asserted.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowKeyboardTests
{
    [Fact]
    public void a_key_pressed_on_the_keyboard_reaches_the_engine_though_the_window_opens_without_compose_sequences()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        // xdotool finds the window by title, so the title must match no other window.
        var title = "keyboard-test-" + Guid.NewGuid().ToString("N");
        var log = new Logger();
        var graphics = new RaylibGraphics(log);
        var context = new EngineContext(new EngineOptions { Log = log, Graphics = graphics });

        using var window = WindowHost.Open(context, graphics, new WindowOptions { Title = title, Width = 320, Height = 240, Resizable = false });
        using var press = Xdotool("search", "--sync", "--name", title, "windowfocus", "--sync", "keydown", "a");
        var down = false;
        var clock = Stopwatch.StartNew();
        while (!down && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            window.Step();
            down = context.Input.GetKey("a");
        }

        // Released even when the press was not seen, so the display is not left with the key held
        // down.
        using var release = Xdotool("keyup", "a");
        release.WaitForExit(5000);
        // Error output is read only once the process has exited, as ReadToEnd would otherwise
        // block.
        Assert.True(down, $"the key never reached the engine; xdotool said: {(press.HasExited ? press.StandardError.ReadToEnd() : "(still running)")}");
    }

    /// <summary>
    /// ArgumentList passes each argument on whole, with no quoting needed. The caller disposes the
    /// process returned.
    /// </summary>
    private static Process Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
    }
}
