/*
 * Writes random bundles and files into a temporary site, serves them on loopback, and sends the
 * same BatchContent through one EngineBatch and, when it is installed, curl. Main hands RunAsync
 * to BenchRunner, which parses the arguments, owns the site and turns exceptions into exit codes.
 * Each engine run is followed by Clear, because bundles left in the cache would spare the next run
 * its downloads. The tables are printed only after all rounds have succeeded, so a failed or
 * stopped run prints none.
 */
using System.Globalization;
using BenchSupport;
using Engine.Bundles;

namespace BatchBench;

/// <summary>
/// A project batch through the app's download manager on loopback: a bundle job and a storage job
/// together against curl fetching the same files in parallel, and the peak memory growth while one
/// storage job streams a large expansion file to disk.
/// </summary>
internal static class Program
{
    private const string Usage = "Usage: dotnet run -c Release --project bench/BatchBench -- [--quick]\n  --quick  the memory run fetches 256 MB instead of 1 GB";
    /// <summary>
    /// Odd, so Median has a true middle: with 3 rounds it takes index 1 of the sorted times.
    /// </summary>
    private const int Rounds = 3;
    private const int BundleCount = 16;
    private const int FileCount = 4;
    /// <summary>
    /// Size of each bundle payload and each file, so a round moves (16 + 4) x 16 = 320 MB plus a
    /// little zip overhead.
    /// </summary>
    private const int PartMiB = 16;
    private const int MemoryMiB = 1024;
    private const int QuickMemoryMiB = 256;
    private const double ThroughputGoal = 0.95;
    private const int GrowthGoalMiB = 64;

    private static Task<int> Main(string[] args) => BenchRunner.RunAsync(args, Usage, "batchbench", RunAsync);

    private static async Task RunAsync(BenchSite site, bool quick, CancellationToken stop)
    {
        var memoryMiB = quick ? QuickMemoryMiB : MemoryMiB;
        Progress($"Writing the test files to {site.Root} ...");
        var bundles = new Dictionary<string, Hash128>();
        for (var i = 0; i < BundleCount; i++)
        {
            var name = $"bundle-{i:D2}";
            // The hash is computed from the finished zip, and EngineBatch later looks for the
            // bundle in its cache under exactly that hash.
            bundles.Add(name, BundleFile.Add(site, name, PartMiB, stop));
        }

        var files = Enumerable.Range(0, FileCount).Select(i => $"expansion-{i:D2}.bin").ToArray();
        foreach (var file in files)
        {
            site.AddFile(file, PartMiB, stop);
        }

        const string memoryFile = "expansion-large.bin";
        site.AddFile(memoryFile, memoryMiB, stop);

        // Must come before any BatchContent is built: its constructor asks the site for download
        // addresses, which need the running server, and for lengths, which need the files on disk.
        await site.StartServerAsync();
        var batch = new BatchContent(site, bundles, files);
        // One bundle plus one file touches both job kinds, and two downloads are enough for a curl
        // that supports it to take its parallel path.
        var warmUp = new BatchContent(site, bundles.Take(1).ToDictionary(), files.Take(1).ToArray());
        var memory = new BatchContent(site, new Dictionary<string, Hash128>(), [memoryFile]);
        var engine = new EngineBatch(Path.Combine(site.Root, "engine-data"));
        var curl = CurlFetcher.Find();
        Progress(curl is null ? "curl was not found on the PATH: the baseline and the ratio are skipped." : $"Baseline: {curl.Version}");

        // Untimed: JIT, connection pools and curl's first start should not weigh on the first round.
        Progress("Warming up ...");
        engine.Run(warmUp, stop);
        engine.Clear();
        if (curl is not null)
        {
            await curl.FetchAsync(warmUp.Downloads, stop);
            site.ClearDownloads();
        }

        // Memory first, before the throughput rounds have grown the heap and pools it would reuse.
        Progress($"Memory: a storage job over one {memoryMiB} MB file ...");
        // Starting the sampler forces a full collection and records the baseline, so it belongs
        // directly before the run it measures.
        var sampler = MemorySampler.IsAvailable ? MemorySampler.Start() : null;
        try
        {
            engine.Run(memory, stop);
        }
        finally
        {
            // PeakBytes is only set by Dispose, after the sampling thread has ended, so the growth
            // below must be read after this.
            sampler?.Dispose();
        }

        // -1 can only mean "not measured": the sampled peak starts at the baseline, so a real
        // growth is zero or more.
        var growth = sampler is null ? -1 : sampler.PeakBytes - sampler.BaselineBytes;
        engine.Clear();

        var engineTimes = new List<TimeSpan>();
        var curlTimes = new List<TimeSpan>();
        for (var round = 1; round <= Rounds; round++)
        {
            // Alternating, so a drift of the machine weighs on both sides alike.
            Progress($"Batch: round {round} of {Rounds} ...");
            // Neither side's time includes checking the file lengths; both clocks are read before
            // verification.
            engineTimes.Add(engine.Run(batch, stop));
            engine.Clear();
            if (curl is not null)
            {
                curlTimes.Add(await curl.FetchAsync(batch.Downloads, stop));
                site.ClearDownloads();
            }
        }

        var engineRate = Rate(batch.Bytes, Median(engineTimes));
        // Without curl the list is empty and Median would throw; NaN instead carries through the
        // ratio and ends up as "-" in the table.
        var curlRate = curl is null ? double.NaN : Rate(batch.Bytes, Median(curlTimes));
        var ratio = engineRate / curlRate;
        var growthMiB = growth < 0 ? double.NaN : growth / (double)BenchSite.MiB;

        Console.WriteLine();
        Console.WriteLine($"One batch over 127.0.0.1: a bundle job over {BundleCount} bundles and a storage job over {FileCount} files,");
        Console.WriteLine($"{PartMiB} MB each ({Format(batch.Bytes / (double)BenchSite.MiB, "F0")} MB); median of {Rounds} rounds; MB = 1,048,576 bytes.");
        Console.WriteLine();
        Console.WriteLine($"{"Throughput",-22}{"engine MB/s",12}{"curl MB/s",12}{"engine/curl",13}{"goal",9}{"met",6}");
        Console.WriteLine($"{$"{BundleCount + FileCount} files at once",-22}{Format(engineRate, "F1"),12}{Format(curlRate, "F1"),12}{Format(ratio, "F2"),13}"
            + $"{$">= {ThroughputGoal.ToString("F2", CultureInfo.InvariantCulture)}",9}{Met(ratio >= ThroughputGoal, ratio),6}");
        Console.WriteLine();
        Console.WriteLine($"{"Memory (engine)",-22}{"file MB",12}{"RSS growth MB",15}{"goal",10}{"met",6}");
        Console.WriteLine($"{$"1 x {memoryMiB} MB",-22}{memoryMiB,12}{Format(growthMiB, "F1"),15}{$"<= {GrowthGoalMiB}",10}{Met(growthMiB <= GrowthGoalMiB, growthMiB),6}");
        if (growth < 0)
        {
            Console.WriteLine("(no /proc/self/status on this system: memory was not measured)");
        }
    }

    private static TimeSpan Median(List<TimeSpan> times) => times.Order().ElementAt(times.Count / 2);

    /// <summary>
    /// MiB per second: 320 MiB in 0.5 s gives 640.
    /// </summary>
    private static double Rate(long bytes, TimeSpan time) => bytes / (double)BenchSite.MiB / time.TotalSeconds;

    private static string Format(double value, string format) =>
        double.IsNaN(value) ? "-" : value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN is tested first because comparing it with a goal yields false, which would show a
    /// missing measurement as "no".
    /// </summary>
    private static string Met(bool met, double value) => double.IsNaN(value) ? "-" : met ? "yes" : "no";

    /// <summary>Progress goes to standard error; standard output holds only the table.</summary>
    private static void Progress(string message) => Console.Error.WriteLine(message);
}
