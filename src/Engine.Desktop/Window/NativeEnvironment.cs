using System.Runtime.InteropServices;

namespace Engine.Desktop.Window;

/// <summary>
/// The environment as the native window and graphics libraries read it. The runtime keeps a copy of
/// its own, so a variable set through <see cref="Environment"/> never reaches them.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>
    /// Sets <paramref name="name"/> unless the environment already has it, so a user's own choice wins.
    /// The C library does not guard its environment against a reader on another thread: call this
    /// before starting threads that may read it.
    /// </summary>
    public static void SetDefault(string name, string value)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            _ = SetEnv(name, value, 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
