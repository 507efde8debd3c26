using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Desktop.Video;

/// <summary>Turns what ffmpeg wrote on its error output into the sentence a video player reports.</summary>
internal static partial class FfmpegErrorText
{
    public const string InstallHint = "install the ffmpeg package, e.g. apt-get install ffmpeg";

    /// <summary>What ffmpeg says when a read waited longer than its network time-out.</summary>
    public const string TimedOut = "Connection timed out";

    private const string NoPictureTrack = "Stream map '0:v:0' matches no streams.";

    /// <summary>"The video ADDRESS could not be played: REASON." with the address's access token removed.</summary>
    public static string Sentence(string url, string reason)
    {
        reason = reason.Trim().TrimEnd('.');
        return LogRedaction.RedactAccessTokens($"The video {LogRedaction.StripAccessToken(url)} could not be played: {reason}.");
    }

    public static string MissingProgram(string program) =>
        $"Video playback needs the ffmpeg program, and \"{program}\" could not be started: {InstallHint}.";

    /// <summary>
    /// The reason in ffmpeg's first meaningful line: the line about the address itself ("ADDRESS: Server
    /// returned 404 Not Found") wins; otherwise the first line, without its "[component @ 0x…]" prefix.
    /// </summary>
    public static string? Reason(IReadOnlyList<string> lines, string url)
    {
        var prefix = url + ": ";
        foreach (var line in lines)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal) && line.Length > prefix.Length)
            {
                return line[prefix.Length..];
            }
        }

        var first = lines.Select(l => ComponentPrefix().Replace(l, string.Empty).Trim()).FirstOrDefault(l => l.Length > 0);
        return first == NoPictureTrack ? $"it has no picture track ({NoPictureTrack.TrimEnd('.')})" : first;
    }

    /// <summary>Whether a line says a network read timed out, whatever component wrote it.</summary>
    public static bool IsTimeOut(string line) => line.Contains("timed out", StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex(@"^\[[^\]]* @ 0x[0-9a-fA-F]+\]\s*")]
    private static partial Regex ComponentPrefix();
}
