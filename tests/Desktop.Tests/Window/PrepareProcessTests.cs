/*
 * Checks the thread count that WindowHost.PrepareProcess puts into LP_NUM_THREADS. The variable is
 * read and cleared through libc, because on Unix .NET's Environment works on its own copy.
 */
using System.Runtime.InteropServices;
using Engine.Desktop.Window;

namespace Desktop.Tests.Window;

public class PrepareProcessTests
{
    private const string Rasteriser = "LP_NUM_THREADS";

    [Fact]
    public void the_software_rasteriser_gets_the_cores_the_program_leaves_and_a_users_own_choice_is_kept()
    {
        // The native environment is the process's own: the case runs once, with the variable unset first.
        Assert.Equal(0, UnsetNative(Rasteriser));

        WindowHost.PrepareProcess(coresForOtherWork: 0);
        Assert.Null(Marshal.PtrToStringUTF8(GetNative(Rasteriser)));

        WindowHost.PrepareProcess(coresForOtherWork: 3);
        // With 8 processors this is 5; with 4 it is 2, the lower bound.
        var derived = Math.Max(2, Environment.ProcessorCount - 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(derived, Marshal.PtrToStringUTF8(GetNative(Rasteriser)));

        // A value already there, as the user's own would be, is kept.
        WindowHost.PrepareProcess(coresForOtherWork: Environment.ProcessorCount + 5);
        Assert.Equal(derived, Marshal.PtrToStringUTF8(GetNative(Rasteriser)));

        Assert.Equal(0, UnsetNative(Rasteriser));
        // The difference is now -5 on any machine, so the lower bound of 2 decides.
        WindowHost.PrepareProcess(coresForOtherWork: Environment.ProcessorCount + 5);
        Assert.Equal("2", Marshal.PtrToStringUTF8(GetNative(Rasteriser)));
        Assert.Equal(0, UnsetNative(Rasteriser));
    }

    /// <summary>
    /// Returns a pointer into the C library's memory, which must not be freed; an unset variable
    /// gives a null pointer.
    /// </summary>
    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetNative(string name);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetNative(string name);
}
