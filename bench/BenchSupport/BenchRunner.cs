namespace BenchSupport;

/// <summary>
/// The command line shared by the download benchmarks: "--quick" or "--help", a temporary site that is
/// always removed, Ctrl+C that winds down through it, and the exit codes (0, 1 failed, 2 usage, 130 stopped).
/// </summary>
public static class BenchRunner
{
    public static async Task<int> RunAsync(string[] args, string usage, string sitePrefix, Func<BenchSite, bool, CancellationToken, Task> run)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(usage);
            return 0;
        }

        if (args.FirstOrDefault(a => a != "--quick") is { } unknown)
        {
            Console.Error.WriteLine($"Unknown option {unknown}.\n{usage}");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Let the run wind down through its finally, so Ctrl+C leaves no gigabytes in the temporary folder.
            e.Cancel = true;
            stop.Cancel();
        };

        var site = new BenchSite(sitePrefix);
        try
        {
            await run(site, args.Contains("--quick"), stop.Token);
            return 0;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.Error.WriteLine("Stopped.");
            return 130;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"The benchmark failed: {ex.Message}");
            return 1;
        }
        finally
        {
            await site.DisposeAsync();
        }
    }
}
