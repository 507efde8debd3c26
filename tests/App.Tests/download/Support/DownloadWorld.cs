using System.Diagnostics;
using Download;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;

namespace App.Tests.Download.Support;

/// <summary>
/// A headless engine whose persistent data directory is a fresh folder, with the bootstrap object
/// "GameControl" carrying a <see cref="DownloadManager"/> and a second behaviour that runs batches, as
/// the app's callers do.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(20);

    public DownloadWorld()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "download-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Sink = new MemoryLogSink();
        var log = new Logger(Sink);
        Context = new EngineContext(new EngineOptions
        {
            Log = log,
            Registry = ComponentRegistry.ForAssemblies(typeof(DownloadManager).Assembly, typeof(DownloadWorld).Assembly),
            Device = new Device(new DeviceOptions { DataDirectory = DataDirectory }, log, new RecordingUrlOpener()),
            RandomSeed = 7,
        });
        Context.Scenes.CreateScene("Test");
        Host = new HeadlessHost(Context);
        var control = Context.CreateGameObject("GameControl");
        Manager = control.AddComponent<DownloadManager>();
        Caller = control.AddComponent<BatchCaller>();
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public DownloadManager Manager { get; }

    /// <summary>The behaviour batches run on; the jobs' own routines run on <see cref="Manager"/>.</summary>
    public BatchCaller Caller { get; }

    public string DataDirectory { get; }

    public int Frame => Context.Clock.FrameCount;

    public IReadOnlyList<string> Messages => Sink.Messages;

    public IReadOnlyList<string> Errors => Sink.MessagesAt(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Sink.MessagesAt(LogLevel.Warning);

    /// <summary>The full path of a location relative to the data directory.</summary>
    public string DataFile(string relative) => Path.GetFullPath(Path.Combine(DataDirectory, relative));

    public void WriteDataFile(string relative, string text)
    {
        var path = DataFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file under a folder of the data directory, relative to it: temporary downloads included.</summary>
    public IReadOnlyList<string> FilesUnder(string relativeFolder)
    {
        var folder = DataFile(relativeFolder);
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order().ToArray()
            : [];
    }

    /// <summary>Starts a batch on <see cref="Caller"/> and records what its callbacks hear.</summary>
    public BatchRecord StartBatch(params Job[] jobs)
    {
        var record = new BatchRecord(this);
        record.Routine = Caller.StartRoutine(Manager.yieldBatch(jobs.ToList(), record.OnCompleted, record.OnProgress));
        return record;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Frames are cheap, the I/O is not: it steps a
    /// few frames at a time and lets the thread pool work in between.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what = "the condition")
    {
        var clock = Stopwatch.StartNew();
        while (!Host.RunUntil(condition, maxFrames: 4))
        {
            Assert.True(clock.Elapsed < s_WallLimit, $"{what} did not come true within the wall-time bound.");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}
