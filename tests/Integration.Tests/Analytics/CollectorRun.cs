using System.Diagnostics;
using Engine.Analytics;
using Engine.Logging;

namespace Integration.Tests.Analytics;

/// <summary>A data directory and a captured log shared by the collector backends of one test, one per simulated start.</summary>
internal sealed class CollectorRun : IDisposable
{
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(15);

    public CollectorRun()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "collector-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }

    public MemoryLogSink Sink { get; } = new();

    public string KeptFile => Path.Combine(DataDirectory, CollectorAnalytics.KeptEventsFileName);

    /// <summary>A backend as a start would make it; the short interval keeps the tests quick.</summary>
    public CollectorAnalytics Start(string apiBase, string token, int batchSize = 20, TimeSpan? interval = null, TimeSpan? timeout = null) =>
        new(
            new CollectorAnalyticsOptions
            {
                ApiBaseUrl = apiBase,
                AccessToken = token,
                DeviceId = "device-1",
                DataDirectory = DataDirectory,
                BatchSize = batchSize,
                FlushInterval = interval ?? TimeSpan.FromMilliseconds(100),
                RequestTimeout = timeout ?? TimeSpan.FromSeconds(5),
                MaxRetryInterval = TimeSpan.FromMilliseconds(400),
            },
            new Logger(Sink));

    /// <summary>Waits for delivery, which happens on the backend's own schedule; the bound only keeps a broken run from hanging.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < s_WallLimit, what + " did not happen within the wall-time bound.");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
