using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Desktop.Video;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.UI;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

/// <summary>
/// The real content server holding the test clip, and a headless engine whose video players use the
/// ffmpeg backend: a 320 × 320 raw image with a player on it.
/// </summary>
internal sealed class VideoSession : IAsyncDisposable
{
    public const string ClipPath = "videos/tiny.mp4";
    public const string TextPath = "videos/notes.mp4";

    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(30);

    private VideoSession(LiveServer server, FfmpegVideoBackend backend)
    {
        Server = server;
        Backend = backend;
        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions { Log = new Logger(Sink), Video = backend });
        Context.Scenes.CreateScene("Test");
        Host = new HeadlessHost(Context);
        Screen = Context.CreateGameObject("Screen", rectTransform: true);
        Screen.RectTransform!.SizeDelta = new Vector2(320f, 320f);
        Image = Screen.AddComponent<RawImage>();
        Player = Screen.AddComponent<VideoPlayer>();
        Player.AspectRatio = VideoAspectRatio.FitHorizontally;
        Player.Started += _ => StartedCount++;
        Player.ErrorReceived += (_, message) => Errors.Add(message);
    }

    public LiveServer Server { get; }

    public FfmpegVideoBackend Backend { get; }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public GameObject Screen { get; }

    public RawImage Image { get; }

    public VideoPlayer Player { get; }

    public int StartedCount { get; private set; }

    public List<string> Errors { get; } = [];

    /// <summary>A server with the clip and a text file under storage, and a backend made from <paramref name="options"/>.</summary>
    public static async Task<VideoSession> StartAsync(FfmpegVideoOptions? options = null, Func<IPcmOutput?>? sound = null)
    {
        var server = await LiveServer.StartAsync();
        var storage = Path.Combine(server.Site, "storage", "videos");
        Directory.CreateDirectory(storage);
        File.WriteAllBytes(Path.Combine(server.Site, "storage", ClipPath), VideoClips.Tiny);
        File.WriteAllText(Path.Combine(server.Site, "storage", TextPath), "These are the show dates, not a video.\n");
        options ??= new FfmpegVideoOptions { Audio = false };
        var backend = sound is null ? new FfmpegVideoBackend(options with { Audio = false }) : new FfmpegVideoBackend(options, sound);
        return new VideoSession(server, backend);
    }

    /// <summary>A storage address carrying the access token, as the app's addresses may.</summary>
    public string WithToken(string relative) => Server.Storage(relative) + "?access_token=" + Server.Token;

    /// <summary>Steps frames at about the wall clock's pace until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < s_WallLimit, $"Within the wall-time bound: {what}.");
            Host.Step();
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Backend.Dispose();
        await Server.DisposeAsync();
    }
}
