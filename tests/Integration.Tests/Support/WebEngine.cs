using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Web;

namespace Integration.Tests.Support;

/// <summary>A headless engine with a scene, a captured log and a fresh folder for downloads.</summary>
internal sealed class WebEngine : IDisposable
{
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(15);

    public WebEngine()
    {
        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions { Log = new Logger(Sink), RandomSeed = 7 });
        Context.Scenes.CreateScene("Test");
        Host = new HeadlessHost(Context);
        Folder = Path.Combine(Path.GetTempPath(), "web-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    /// <summary>Where tests point file handlers; it starts empty.</summary>
    public string Folder { get; }

    public WebRequests Web => Context.Web;

    public GameObject Create(string name) => Context.CreateGameObject(name);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The frames are cheap, the I/O is not: it
    /// steps a few frames at a time and lets the thread pool work in between.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!Host.RunUntil(condition, maxFrames: 4))
        {
            Assert.True(clock.Elapsed < s_WallLimit, "The condition did not come true within the wall-time bound.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends the request and runs frames until it is done.</summary>
    public WebRequest Complete(WebRequest request)
    {
        request.Send();
        RunUntil(() => request.IsDone);
        return request;
    }

    /// <summary>Every file under the download folder, relative to it: partial downloads included.</summary>
    public IReadOnlyList<string> FilesLeft() =>
        Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Folder, f)).Order().ToArray();

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
