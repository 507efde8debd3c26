using System.ComponentModel;
using System.Diagnostics;
using Engine.Platform;

namespace BenchSupport;

/// <summary>
/// The baseline: the curl command-line tool fetching the same files to disk. Several files go to one
/// curl in parallel mode (curl 7.68 and later), or to one curl each on an older curl.
/// </summary>
public sealed class CurlFetcher
{
    private readonly bool m_Parallel;

    private CurlFetcher(string version, bool parallel)
    {
        Version = version;
        m_Parallel = parallel;
    }

    /// <summary>Name and version, such as "curl 7.88.1".</summary>
    public string Version { get; }

    /// <summary>The curl on the PATH, or null when there is none.</summary>
    public static CurlFetcher? Find()
    {
        try
        {
            var result = ShortProcess.Run("curl", ["--version"], TimeSpan.FromSeconds(30));
            var words = result.Output.Split('\n')[0].Split(' ');
            var parallel = words.Length > 1 && System.Version.TryParse(words[1], out var version) && version >= new System.Version(7, 68);
            return result is { ExitCode: 0, TimedOut: false } ? new CurlFetcher(string.Join(' ', words.Take(2)), parallel) : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Fetches every download at once; the wall time from the first start to the last exit.</summary>
    public async Task<TimeSpan> FetchAsync(IReadOnlyList<Download> downloads, CancellationToken cancellation)
    {
        var clock = Stopwatch.StartNew();
        if (m_Parallel && downloads.Count > 1)
        {
            List<string> args = ["--parallel", "--parallel-immediate", "--parallel-max", downloads.Count.ToString()];
            foreach (var download in downloads)
            {
                args.AddRange(["-o", download.Target, download.Url]);
            }

            await RunAsync(args, cancellation);
        }
        else
        {
            await Task.WhenAll(downloads.Select(d => RunAsync(["-o", d.Target, d.Url], cancellation)));
        }

        clock.Stop();
        foreach (var download in downloads)
        {
            download.Verify();
        }

        return clock.Elapsed;
    }

    private static async Task RunAsync(IReadOnlyList<string> args, CancellationToken cancellation)
    {
        // -q first: no ~/.curlrc; --noproxy: loopback never goes through a proxy named by the environment.
        var result = await ShortProcess.RunAsync("curl", ["-q", "--silent", "--show-error", "--fail", "--noproxy", "*", .. args], Timeout.InfiniteTimeSpan, cancellation);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl ended with exit code {result.ExitCode}: {result.Errors.Trim()}");
        }
    }
}
