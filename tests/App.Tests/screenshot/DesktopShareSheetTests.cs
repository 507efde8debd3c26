/*
 * Runs DesktopShareSheet against a real child process or a missing one and checks what reaches the
 * command line and the log. Each test works in its own temporary folder, created in the
 * constructor and deleted in Dispose, and reads warnings from a shared in-memory sink. The success
 * case uses a small shell script as the share tool; the child runs on its own, so the test polls
 * for the script's output file before reading it.
 */
using System.Diagnostics;
using Engine.Logging;
using Engine.Platform;

namespace App.Tests.Screenshot;

public sealed class DesktopShareSheetTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "share-tests-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink m_Sink = new();

    public DesktopShareSheetTests() => Directory.CreateDirectory(m_Folder);

    [Fact]
    public void a_shared_file_reaches_the_share_command_as_one_argument_whatever_its_name_holds()
    {
        var tool = RecordingTool();
        var received = Path.Combine(m_Folder, "received");
        // The name holds a space, a semicolon, a command substitution and quotes. If a shell ever
        // parsed it, the argument would split or a file called pwned would appear, which the
        // assertions below look for in both likely directories.
        var picture = Path.Combine(m_Folder, "shot ; $(touch pwned) 'x'.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        var sheet = new DesktopShareSheet(new Logger(m_Sink), tool, [received]);

        sheet.Share(new ShareRequest("", [picture], "", "", "image/png", true, ""));

        Assert.True(WaitFor(received), "the share command was not run");
        // The script ends each argument with a NUL, so splitting leaves an empty last entry that
        // has to be dropped. A path cannot contain a NUL, so one entry proves one argument.
        Assert.Equal([picture], File.ReadAllText(received).Split('\0', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(Path.Combine(m_Folder, "pwned")));
        Assert.False(File.Exists("pwned"));
        Assert.Empty(m_Sink.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void a_missing_share_tool_is_a_warning_not_an_exception()
    {
        var picture = Path.Combine(m_Folder, "shot.png");
        File.WriteAllBytes(picture, [1]);
        var sheet = new DesktopShareSheet(new Logger(m_Sink), Path.Combine(m_Folder, "no-such-tool"));

        sheet.Share(new ShareRequest("", [picture], "", "", "image/png", true, ""));

        Assert.Contains("Could not start", Assert.Single(m_Sink.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void a_file_that_does_not_exist_is_a_warning_and_nothing_is_started()
    {
        var sheet = new DesktopShareSheet(new Logger(m_Sink), Path.Combine(m_Folder, "no-such-tool"));

        sheet.Share(new ShareRequest("", [Path.Combine(m_Folder, "gone.png")], "", "", "image/png", true, ""));

        Assert.Contains("there is no such file", Assert.Single(m_Sink.MessagesAt(LogLevel.Warning)));
    }

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>A share command that writes the arguments after its first (the output file) there, each ended by a NUL.</summary>
    private string RecordingTool()
    {
        var tool = Path.Combine(m_Folder, "share-tool");
        // The output is written under a .part name and then renamed, so once WaitFor sees the
        // final name the content is complete.
        File.WriteAllText(tool, "#!/bin/sh\nout=\"$1\"; shift\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"$out.part\"\nmv \"$out.part\" \"$out\"\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return tool;
    }

    private static bool WaitFor(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }

        return File.Exists(path);
    }
}
