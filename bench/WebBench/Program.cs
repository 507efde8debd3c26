/*
 * Compares the download speed of the engine with that of curl and measures how much memory the
 * engine gains during one large download. RunAsync writes the test files, starts the server, warms
 * both fetchers up, takes the memory figure and only then calls MeasureAsync for the throughput
 * rows. All steps share one site and one EngineFetcher, and the downloads are cleared after each
 * fetch so that the next one starts from nothing. Without curl, or without a memory sampler, the
 * run goes on and prints a dash for the missing figures.
 */
using System.Globalization;
using BenchSupport;

namespace WebBench;

/// <summary>
/// Download benchmark on loopback: the engine's web requests against curl on the same files in the
/// same run, and the engine's peak memory growth while it streams a large body to disk.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The sizes are written out by hand here and must follow LargeMiB and MemoryMiB when those
    /// change.
    /// </summary>
    private const string Usage = "Usage: dotnet run -c Release --project bench/WebBench -- [--quick]\n  --quick  the memory run fetches 256 MB instead of 1 GB";
    private const int Rounds = 3;
    private const int LargeMiB = 256;
    private const int PartMiB = 16;
    /// <summary>
    /// 16 parts of 16 MB make 256 MB, the size of the large file, so the two throughput rows move
    /// the same amount and differ only in the number of requests.
    /// </summary>
    private const int PartCount = 16;
    private const int MemoryMiB = 1024;

    private static Task<int> Main(string[] args) => BenchRunner.RunAsync(args, Usage, "webbench", RunAsync);

    private static async Task RunAsync(BenchSite site, bool quick, CancellationToken stop)
    {
        var memoryMiB = quick ? LargeMiB : MemoryMiB;
        Progress($"Writing the test files to {site.Root} ...");
        site.AddFile("large.bin", LargeMiB, stop);
        var parts = Enumerable.Range(0, PartCount).Select(i => $"part-{i:D2}.bin").ToArray();
        foreach (var part in parts)
        {
            site.AddFile(part, PartMiB, stop);
        }

        // The quick run reuses the large file rather than writing another.
        var memoryName = quick ? "large.bin" : "memory.bin";
        // In a quick run the name is already taken by the file added above.
        if (!quick)
        {
            site.AddFile(memoryName, memoryMiB, stop);
        }

        await site.StartServerAsync();
        var engine = new EngineFetcher();
        var curl = CurlFetcher.Find();
        Progress(curl is null ? "curl was not found on the PATH: the baseline and the ratios are skipped." : $"Baseline: {curl.Version}");

        // Untimed: JIT, connection pools and curl's first start should not weigh on the first round.
        Progress("Warming up ...");
        engine.Fetch([site.Download(parts[0])], stop);
        site.ClearDownloads();
        if (curl is not null)
        {
            await curl.FetchAsync([site.Download(parts[0])], stop);
            site.ClearDownloads();
        }

        // Memory first, before the throughput rounds have grown the heap and pools it would reuse.
        Progress($"Memory: fetching {memoryMiB} MB through the engine ...");
        var memoryFile = site.Download(memoryName);
        // Started after the warm-up and just before the fetch, so the baseline already holds what
        // the engine needs at rest.
        var sampler = MemorySampler.IsAvailable ? MemorySampler.Start() : null;
        try
        {
            engine.Fetch([memoryFile], stop);
        }
        finally
        {
            sampler?.Dispose();
        }

        // Read only once the sampler has been disposed. -1 marks "not measured", and the table
        // treats every negative value that way.
        var growth = sampler is null ? -1 : sampler.PeakBytes - sampler.BaselineBytes;

        site.ClearDownloads();

        // The awaits in the list run one after the other, so the two measurements never compete
        // for the machine.
        var rows = new List<(string Name, long Bytes, TimeSpan Engine, TimeSpan? Curl)>
        {
            await MeasureAsync(site, engine, curl, $"1 x {LargeMiB} MB", [site.Download("large.bin")], stop),
            await MeasureAsync(site, engine, curl, $"{PartCount} x {PartMiB} MB at once", parts.Select(site.Download).ToArray(), stop),
        };

        Console.WriteLine();
        Console.WriteLine($"Downloads over 127.0.0.1, median of {Rounds} rounds; MB = 1,048,576 bytes.");
        Console.WriteLine();
        Console.WriteLine($"{"Throughput",-22}{"engine MB/s",12}{"curl MB/s",12}{"engine/curl",13}");
        foreach (var (name, bytes, engineTime, curlTime) in rows)
        {
            var engineRate = Rate(bytes, engineTime);
            // NaN stands for a missing curl figure and carries through the division below, so the
            // ratio turns into a dash as well without a test of its own.
            var curlRate = curlTime is { } c ? Rate(bytes, c) : double.NaN;
            Console.WriteLine($"{name,-22}{Format(engineRate, "F1"),12}{Format(curlRate, "F1"),12}{Format(engineRate / curlRate, "F2"),13}");
        }

        Console.WriteLine();
        Console.WriteLine($"{"Memory (engine)",-22}{"file MB",12}{"RSS growth MB",15}{"growth/file",13}");
        var growthMiB = growth < 0 ? double.NaN : growth / (double)BenchSite.MiB;
        // The last column is growth over file size: 128 MB gained on a 1024 MB file shows 0.125. A
        // body held whole in memory would come out near 1.
        Console.WriteLine($"{$"1 x {memoryMiB} MB",-22}{memoryMiB,12}{Format(growthMiB, "F1"),15}{Format(growthMiB / memoryMiB, "F3"),13}");
        if (growth < 0)
        {
            Console.WriteLine("(no /proc/self/status on this system: memory was not measured)");
        }
    }

    /// <summary>Alternates engine and curl rounds, so a drift of the machine weighs on both alike.</summary>
    private static async Task<(string, long, TimeSpan, TimeSpan?)> MeasureAsync(
        BenchSite site, EngineFetcher engine, CurlFetcher? curl, string name, IReadOnlyList<Download> downloads, CancellationToken stop)
    {
        var engineTimes = new List<TimeSpan>();
        var curlTimes = new List<TimeSpan>();
        for (var round = 1; round <= Rounds; round++)
        {
            Progress($"{name}: round {round} of {Rounds} ...");
            // Fetch blocks until the engine is done, so curl starts only after it and the two
            // never share the loopback at the same time.
            engineTimes.Add(engine.Fetch(downloads, stop));
            site.ClearDownloads();
            if (curl is not null)
            {
                curlTimes.Add(await curl.FetchAsync(downloads, stop));
                site.ClearDownloads();
            }
        }

        return (name, downloads.Sum(d => d.Length), Median(engineTimes), curl is null ? null : Median(curlTimes));
    }

    /// <summary>
    /// Takes the middle of the sorted times: 2.0, 1.2 and 1.5 s give index 1, which is 1.5 s. An
    /// even count would give the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static TimeSpan Median(List<TimeSpan> times) => times.Order().ElementAt(times.Count / 2);

    /// <summary>
    /// The cast keeps the fraction; 256 MB in 0.5 s gives 512.
    /// </summary>
    private static double Rate(long bytes, TimeSpan time) => bytes / (double)BenchSite.MiB / time.TotalSeconds;

    private static string Format(double value, string format) =>
        double.IsNaN(value) ? "-" : value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Progress goes to standard error; standard output holds only the table.</summary>
    private static void Progress(string message) => Console.Error.WriteLine(message);
}
