/*
 * Takes three screenshots of a small window through a script and checks the files they leave. The
 * script is attached to the engine's context and moves on as the test steps the window, so nothing
 * is captured without that loop. The files are examined only after the window has closed, and the
 * folder is removed after the test.
 */
using Engine.Automation;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowCaptureTests : IDisposable
{
    private static readonly byte[] s_PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "window-captures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void a_capture_is_a_png_whatever_its_name_replaces_an_older_file_and_leaves_nothing_beside_it()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        Directory.CreateDirectory(m_Folder);
        string[] names = ["frame", "frame.jpg", "frame.png"];
        // This text does not begin with the PNG signature, so a capture that failed to replace it
        // would be caught below.
        File.WriteAllText(Path.Combine(m_Folder, "frame.png"), "an older capture");

        var log = new Logger(new MemoryLogSink());
        var graphics = new RaylibGraphics(log);
        var context = new EngineContext(new EngineOptions { Log = log, Graphics = graphics });
        using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 320, Height = 200, Resizable = false }))
        {
            var script = new ScriptDriver(context, ScriptParser.Parse(
                string.Join('\n', names.Select(n => $"screenshot \"{Path.Combine(m_Folder, n)}\"").Prepend("wait-frames 2").Append("wait-frames 1").Append("quit"))));
            script.Attach();
            // The frame limit ends the loop if the script gets stuck.
            while (!script.Finished && window.FramesRun < 600)
            {
                window.Step();
            }

            Assert.True(script.Failure is null, script.Failure);
        }

        // The listing must match exactly, so a leftover temporary file or an added extension
        // fails. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(names, n => Assert.Equal(s_PngSignature, File.ReadAllBytes(Path.Combine(m_Folder, n)).Take(s_PngSignature.Length)));
    }
}
