using System.ComponentModel;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>Opens addresses with the desktop's own handler, <c>xdg-open</c>.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Logger m_Log;
    private readonly string m_Command;

    public DesktopUrlOpener(Logger log, string command = "xdg-open")
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(command);
        m_Log = log;
        m_Command = command;
    }

    /// <summary>Starts the handler and returns at once; a missing handler is logged, not thrown.</summary>
    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            ShortProcess.Launch(CreateStartInfo(m_Command, url));
        }
        catch (Win32Exception e)
        {
            m_Log.Warning($"Could not start {m_Command} to open {LogRedaction.StripAccessToken(url)}: {e.Message}");
        }
    }

    /// <summary>
    /// The address is one argument of its own and no shell sees it, so characters such as ';', '$(' or
    /// spaces in it can never run anything.
    /// </summary>
    internal static ProcessStartInfo CreateStartInfo(string command, string url) => ShortProcess.StartInfo(command, [url]);
}
