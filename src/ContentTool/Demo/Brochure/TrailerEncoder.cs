using System.Security.Cryptography;
using System.Text;
using ContentTool.Processes;
using Engine.Platform;
using Engine.Storage;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// Makes the trailers with the ffmpeg program (H.264 and AAC in an mp4 whose index comes first, so a
/// player can start before the file is in). Each trailer is kept in a cache folder under a name made
/// from its ffmpeg arguments, so rebuilding the demo reuses what was made before and only a changed
/// look is encoded again.
/// </summary>
internal sealed class TrailerEncoder
{
    private const string OutputPlaceholder = "{output}";
    private static readonly TimeSpan s_Limit = TimeSpan.FromMinutes(2);

    public TrailerEncoder(string cacheFolder, string program = "ffmpeg")
    {
        CacheFolder = cacheFolder;
        Program = program;
    }

    public string CacheFolder { get; }

    public string Program { get; }

    /// <summary>Under the user's cache folder (XDG), the temporary folder when there is no home.</summary>
    public static TrailerEncoder ForUser() =>
        new TrailerEncoder(Path.Combine(UserFolders.CacheHome(), "arviewer", "demo-trailers"));

    public static IReadOnlyList<string> Arguments(TrailerLook look, string output) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
        "-f", "lavfi", "-i", look.VideoSource,
        "-f", "lavfi", "-i", look.AudioSource,
        "-t", look.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-vf", look.Filter,
        "-map", "0:v:0", "-map", "1:a:0",
        "-c:v", "libx264", "-preset", "veryfast", "-crf", "32", "-pix_fmt", "yuv420p", "-g", "15", "-threads", "1",
        "-c:a", "aac", "-b:a", "32k", "-ac", "1",
        "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
        "-movflags", "+faststart",
        output,
    ];

    /// <summary>The trailer's file in the cache, made first when it is not there.</summary>
    public string Encode(TrailerLook look)
    {
        var arguments = Arguments(look, OutputPlaceholder);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', arguments))), 0, 12).ToLowerInvariant();
        var cached = Path.Combine(CacheFolder, $"{look.Name}-{key}.mp4");
        if (File.Exists(cached) && new FileInfo(cached).Length > 0)
        {
            return cached;
        }


        // Moved in when complete: builds running side by side never see half a file.
        AtomicFile.ReplaceThroughPath(cached, partial =>
        {
            Run(Arguments(look, partial), look.Name);
            if (!File.Exists(partial) || new FileInfo(partial).Length == 0)
            {
                throw new ContentToolException($"ffmpeg finished the trailer {look.Name} without writing it.");
            }
        });
        RemoveOlderLooks(look.Name, cached);
        return cached;
    }

    /// <summary>A changed look replaces the trailer of that name, so the cache keeps one file per trailer.</summary>
    private void RemoveOlderLooks(string name, string keep)
    {
        foreach (var old in Directory.GetFiles(CacheFolder, $"{name}-*.mp4").Where(f => f != keep))
        {
            try
            {
                File.Delete(old);
            }
            catch (IOException)
            {
                // Another build may be copying it right now; it goes the next time.
            }
        }
    }

    private void Run(IReadOnlyList<string> arguments, string name)
    {
        var result = ToolProcess.Run(
            Program,
            arguments,
            s_Limit,
            $"The demo's trailers are made with ffmpeg, and {Program} cannot be run here: install the package ffmpeg (apt-get install ffmpeg).",
            $"ffmpeg did not finish the trailer {name} within {s_Limit.TotalSeconds:0} seconds.");
        if (result.ExitCode != 0)
        {
            throw new ContentToolException($"ffmpeg could not make the trailer {name} (exit code {result.ExitCode}): {result.ErrorLines.FirstOrDefault() ?? "no message"}");
        }
    }
}
