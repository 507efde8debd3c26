using System.Diagnostics;

namespace Integration.Tests.Support;

/// <summary>
/// A real file system that fills up: a small tmpfs mounted over a new folder, so writes fail with "No
/// space left on device". Mounting needs root; <see cref="SkipReason"/> says why a machine cannot.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_SkipReason = new(Probe);

    private SmallDisk(string folder)
    {
        Folder = folder;
    }

    /// <summary>Null when a small disk can be mounted here; otherwise why not.</summary>
    public static string? SkipReason => s_SkipReason.Value;

    public string Folder { get; }

    public static SmallDisk Mount(int kilobytes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        Assert.True(code == 0, $"mount failed: {output}");
        return new SmallDisk(folder);
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        Directory.Delete(Folder);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small disk is a Linux tmpfs";
        }

        if (Run("id", "-u").Output.Trim() != "0")
        {
            return "mounting a small disk needs root";
        }

        try
        {
            using var probe = Mount(4);
            return null;
        }
        catch (Exception ex)
        {
            return "this machine does not let even root mount a tmpfs: " + ex.Message;
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
