using System.ComponentModel;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// Shares on a desktop by handing each file to the desktop's default handler (<c>xdg-open FILE</c>),
/// or to a configured share command with its own leading arguments. Without files an http(s) address
/// is handed over instead. Returns at once; a missing tool or file is a warning, never an exception.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly Logger m_Log;
    private readonly string m_Command;
    private readonly IReadOnlyList<string> m_LeadingArguments;

    public DesktopShareSheet(Logger log, string command = "xdg-open", IEnumerable<string>? leadingArguments = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(command);
        m_Log = log;
        m_Command = command;
        m_LeadingArguments = leadingArguments?.ToArray() ?? [];
    }

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var handed = 0;
        foreach (var path in request.FilePaths)
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full))
            {
                m_Log.Warning($"Cannot share {full}: there is no such file.");
                continue;
            }

            handed += Start(full) ? 1 : 0;
        }

        if (request.FilePaths.Count == 0 && Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            handed += Start(request.Url) ? 1 : 0;
        }
        else if (request.FilePaths.Count == 0)
        {
            m_Log.Warning("Nothing to share: the request names no file and no web address.");
        }

        if (handed > 0)
        {
            m_Log.Info($"Shared {handed} item(s) through {m_Command}.");
        }
    }

    /// <summary>
    /// The command's own arguments first, then the shared item as one argument of its own; no shell
    /// sees it, so spaces, quotes or ';' in a file name can never run anything.
    /// </summary>
    internal static ProcessStartInfo CreateStartInfo(string command, IEnumerable<string> leadingArguments, string item) =>
        ShortProcess.StartInfo(command, leadingArguments.Append(item));

    private bool Start(string item)
    {
        try
        {
            ShortProcess.Launch(CreateStartInfo(m_Command, m_LeadingArguments, item));
            return true;
        }
        catch (Win32Exception e)
        {
            m_Log.Warning($"Could not start {m_Command} to share {LogRedaction.StripAccessToken(item)}: {e.Message}");
            return false;
        }
    }
}
