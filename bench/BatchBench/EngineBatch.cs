using System.Diagnostics;
using Download;
using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;

namespace BatchBench;

/// <summary>
/// The app's download engine on a headless engine whose frames run back to back: the bootstrap object
/// "GameControl" with a <see cref="DownloadManager"/> and a behaviour of the caller's that runs batches.
/// Bundles go into the engine's bundle cache, files into its data directory.
/// </summary>
internal sealed class EngineBatch
{
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromMinutes(10);

    private readonly EngineContext m_Context;
    private readonly HeadlessHost m_Host;
    private readonly DownloadManager m_Manager;
    private readonly BatchRunner m_Runner;

    /// <param name="dataDirectory">The engine's persistent data directory; its bundle cache lies inside it.</param>
    public EngineBatch(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(DataDirectory);
        var log = new Logger(new WarningLogSink());
        m_Context = new EngineContext(new EngineOptions
        {
            Log = log,
            Registry = ComponentRegistry.ForAssemblies(typeof(DownloadManager).Assembly, typeof(EngineBatch).Assembly),
            Device = new Device(new DeviceOptions { DataDirectory = DataDirectory }, log, new RecordingUrlOpener()),
        });
        m_Context.Scenes.CreateScene("Bench");
        m_Host = new HeadlessHost(m_Context);
        var control = m_Context.CreateGameObject("GameControl");
        m_Manager = control.AddComponent<DownloadManager>();
        m_Runner = control.AddComponent<BatchRunner>();
    }

    public string DataDirectory { get; }

    /// <summary>
    /// Runs one batch: a bundle job over the content's bundles and a storage job over its files, both
    /// already agreed to. The time runs from the start of the batch routine to its completion call.
    /// </summary>
    public TimeSpan Run(BatchContent content, CancellationToken cancellation)
    {
        var jobs = new List<Job>();
        if (content.Bundles.Count > 0)
        {
            jobs.Add(m_Manager.CreateBundleJob(content.Bundles, verified: true));
        }

        if (content.Files.Count > 0)
        {
            jobs.Add(m_Manager.CreateStorageJob(content.Files, verified: true));
        }

        bool? succeeded = null;
        var elapsed = TimeSpan.Zero;
        try
        {
            var clock = Stopwatch.StartNew();
            m_Runner.StartRoutine(m_Manager.yieldBatch(jobs, ok =>
            {
                elapsed = clock.Elapsed;
                succeeded = ok;
            }, progress: null));

            var ended = m_Host.RunUntil(() => succeeded is not null || cancellation.IsCancellationRequested, int.MaxValue, s_WallLimit);
            cancellation.ThrowIfCancellationRequested();
            if (!ended)
            {
                throw new TimeoutException($"The batch was not done within {s_WallLimit.TotalMinutes} minutes.");
            }
        }
        finally
        {
            if (succeeded is null)
            {
                // Stopping the routines aborts their requests, so no transfer outlives a failed or stopped run.
                m_Manager.abortCurrentJobs();
                m_Runner.StopAllRoutines();
                m_Manager.StopAllRoutines();
            }

            m_Host.RunUntil(() => m_Context.Web.RunningCount == 0, int.MaxValue, TimeSpan.FromSeconds(10));
        }

        if (succeeded != true)
        {
            throw new InvalidOperationException("The batch reported a failure; the warnings above say which download.");
        }

        Verify(content);
        return elapsed;
    }

    /// <summary>Empties the bundle cache and removes the fetched files, so the next batch downloads everything again.</summary>
    public void Clear()
    {
        if (!m_Context.Bundles.ClearCache())
        {
            throw new IOException($"The bundle cache {m_Context.Bundles.Root} could not be emptied.");
        }

        var files = Path.Combine(DataDirectory, BatchContent.FileFolder);
        if (Directory.Exists(files))
        {
            Directory.Delete(files, recursive: true);
        }
    }

    /// <summary>Throws unless every bundle is cached at its hash and every file holds its whole length; a fast batch of the wrong bytes measures nothing.</summary>
    private void Verify(BatchContent content)
    {
        foreach (var (uri, hash) in content.Bundles)
        {
            var name = BundleCache.KeyOf(uri.OriginalString);
            if (!m_Context.Bundles.IsVersionCached(name, hash))
            {
                throw new InvalidDataException($"Bundle {name} is not in the cache at {hash} after the batch.");
            }
        }

        foreach (var (location, length) in content.FileLengths)
        {
            var path = Path.Combine(DataDirectory, location);
            var actual = File.Exists(path) ? new FileInfo(path).Length : -1;
            if (actual != length)
            {
                throw new InvalidDataException($"{path} holds {actual} bytes after the batch; {length} were expected.");
            }
        }
    }
}
