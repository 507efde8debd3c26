using System.Diagnostics;

namespace App.Tests.Download.Support;

/// <summary>
/// A real, nearly full file system: a small tmpfs mounted over a folder, so writes fail with "No space
/// left on device" as they would on a full phone. Mounting needs root; <see cref="SkipReason"/> says
/// why a machine cannot have one.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> s_SkipReason = new(Probe);

    private TinyDisk(string folder)
    {
        Folder = folder;
    }

    /// <summary>Null when a tiny disk can be mounted here; otherwise why not.</summary>
    public static string? SkipReason => s_SkipReason.Value;

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB over <paramref name="folder"/>, which is created.</summary>
    public static TinyDisk Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        Assert.True(code == 0, $"mount failed: {output}");
        return new TinyDisk(folder);
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tiny disk is a Linux tmpfs";
        }

        if (Environment.UserName != "root" && Run("id", "-u").Output.Trim() != "0")
        {
            return "mounting a tiny disk needs root";
        }

        var probe = Path.Combine(Path.GetTempPath(), "tiny-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=4k", "tmpfs", probe);
            if (code != 0)
            {
                return "this machine does not let even root mount a tmpfs: " + output.Trim();
            }

            Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
