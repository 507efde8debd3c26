using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTool.Cli;
using ContentTool.Processes;
using Engine.Platform;
using Engine.Storage;

namespace ContentTool.Brochures;

/// <summary>
/// Turns a publisher's trailer into what the app streams: H.264 at most 1280 by 720 and AAC in an
/// mp4 whose index comes first (so playback starts before the file is in), with ffmpeg and nothing of
/// the file's own metadata, so the same trailer always gives the same bytes. A file is first asked of
/// ffprobe whether it is a moving picture at all. Results are kept in a cache folder under a name made
/// from the trailer's bytes and the arguments, so a rebuild encodes only what changed.
/// </summary>
internal sealed class TrailerTranscoder(string cacheFolder, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
{
    private const string InputPlaceholder = "{input}";
    private const string OutputPlaceholder = "{output}";
    private static readonly TimeSpan s_Limit = TimeSpan.FromMinutes(10);

    /// <summary>Containers ffmpeg reads that hold a still picture, not a film.</summary>
    private static readonly string[] s_StillFormats = ["image2", "png_pipe", "jpeg_pipe", "bmp_pipe", "gif", "webp_pipe", "tiff_pipe", "svg_pipe"];

    // One transcoding per trailer's content, however many rows and pages name it: the first asks ffmpeg, the others wait for its file.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string>> m_Transcoded = new(StringComparer.Ordinal);

    public string CacheFolder { get; } = cacheFolder;

    /// <summary>Under the user's cache folder (XDG), the temporary folder when there is no home.</summary>
    public static TrailerTranscoder ForUser() =>
        new TrailerTranscoder(Path.Combine(UserFolders.CacheHome(), "arviewer", "trailers"));

    public static IReadOnlyList<string> Arguments(string input, string output) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
        "-i", input,
        "-map", "0:v:0", "-map", "0:a:0?",
        "-vf", "scale=w='min(1280,iw)':h='min(720,ih)':force_original_aspect_ratio=decrease:force_divisible_by=2",
        "-c:v", "libx264", "-preset", "veryfast", "-crf", "28", "-pix_fmt", "yuv420p", "-threads", "1",
        "-c:a", "aac", "-b:a", "96k",
        "-map_metadata", "-1", "-map_chapters", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
        "-movflags", "+faststart",
        "-f", "mp4",
        output,
    ];

    /// <summary>The transcoded trailer's file in the cache, made first when it is not there.</summary>
    /// <param name="what">The trailer as the publisher knows it, for messages ("a.mp4 (row 3 of shows.csv)").</param>
    public string Transcode(string input, string what)
    {
        var key = Key(input);
        return m_Transcoded.GetOrAdd(key, k => new Lazy<string>(() => TranscodeOnce(k, input, what))).Value;
    }

    private string TranscodeOnce(string key, string input, string what)
    {
        var cached = Path.Combine(CacheFolder, $"{key}.mp4");
        if (File.Exists(cached) && new FileInfo(cached).Length > 0)
        {
            return cached;
        }

        RequireFilm(input, what);

        // Moved in when complete: builds running side by side never see half a file.
        Interruption.TrackBeside(cached);
        AtomicFile.ReplaceThroughPath(cached, partial =>
        {
            Run(ffmpeg, Arguments(input, partial), what, out var errors);
            if (!File.Exists(partial) || new FileInfo(partial).Length == 0)
            {
                throw new ContentToolException($"ffmpeg finished the trailer {what} without writing it{(errors.Length > 0 ? ": " + errors : ".")}");
            }
        });
        return cached;
    }

    private static string Key(string input)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(string.Join('\n', Arguments(InputPlaceholder, OutputPlaceholder)) + "\n"));
        using (var stream = File.OpenRead(input))
        {
            var buffer = new byte[1 << 16];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }

        return Convert.ToHexString(hash.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    private void RequireFilm(string input, string what)
    {
        var output = Run(ffprobe, ["-v", "error", "-show_entries", "format=format_name:stream=codec_type", "-of", "json", input], what, out var errors, failQuietly: true);
        string[] formats = [];
        var hasVideo = false;
        try
        {
            using var probe = JsonDocument.Parse(output);
            if (probe.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("format_name", out var names))
            {
                formats = (names.GetString() ?? string.Empty).Split(',');
            }

            hasVideo = probe.RootElement.TryGetProperty("streams", out var streams)
                && streams.EnumerateArray().Any(s => s.TryGetProperty("codec_type", out var type) && type.GetString() == "video");
        }
        catch (JsonException)
        {
        }

        if (!hasVideo || formats.Length == 0 || formats.Any(s_StillFormats.Contains))
        {
            var reason = errors.Length > 0 ? $" (ffprobe: {errors})" : formats.Any(s_StillFormats.Contains) ? " but a still picture" : string.Empty;
            throw new ContentToolException($"The trailer {what} is not a video{reason}.");
        }
    }

    private static string Run(string program, IReadOnlyList<string> arguments, string what, out string errors, bool failQuietly = false)
    {
        var result = ToolProcess.Run(
            program,
            arguments,
            s_Limit,
            $"The trailers are transcoded with ffmpeg, and {program} cannot be run here: install the package ffmpeg (apt-get install ffmpeg).",
            $"{Path.GetFileName(program)} did not finish the trailer {what} within {s_Limit.TotalMinutes.ToString(CultureInfo.InvariantCulture)} minutes.");
        errors = result.ErrorLines.FirstOrDefault() ?? string.Empty;
        if (result.ExitCode != 0 && !failQuietly)
        {
            throw new ContentToolException($"ffmpeg could not transcode the trailer {what} (exit code {result.ExitCode}): {(errors.Length > 0 ? errors : "no message")}");
        }

        return result.Output;
    }
}
