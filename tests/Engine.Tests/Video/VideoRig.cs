/*
 * Builds the engine that the video tests run in, with a scripted backend, a log kept in memory and
 * one player whose events are counted. Files passed to the constructor go into a temporary folder
 * that serves as the engine's content, and Dispose deletes it again. A test sets up Backend, calls
 * Play or PlayToFirstPicture, and then reads the counters and the streams.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>A headless engine whose video backend is scripted, with a 200 × 200 raw image carrying a player.</summary>
internal sealed class VideoRig : IDisposable
{
    public const string Source = "http://127.0.0.1/trailer.mp4";

    private readonly string? m_ContentRoot;

    public VideoRig(params (string Path, string Text)[] files)
    {
        if (files.Length > 0)
        {
            // The random part of the name keeps rigs that run at the same time out of each other's
            // folders.
            m_ContentRoot = Path.Combine(Path.GetTempPath(), "video-tests-" + Guid.NewGuid().ToString("N"));
            foreach (var (path, text) in files)
            {
                var full = Path.Combine(m_ContentRoot, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        }

        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Sink),
            Video = Backend,
            ContentSources = m_ContentRoot is null ? [] : [new FolderContentSource(m_ContentRoot)],
        });
        Context.Scenes.CreateScene("Test");
        Host = new HeadlessHost(Context);
        Screen = Context.CreateGameObject("Screen", rectTransform: true);
        Screen.RectTransform!.SizeDelta = new Vector2(200f, 200f);
        Image = Screen.AddComponent<RawImage>();
        Player = Screen.AddComponent<VideoPlayer>();
        Player.Url = Source;
        // Both handlers are attached before any test can call Play, so no start or error is
        // missed.
        Player.Started += p => StartedCount++;
        Player.ErrorReceived += (p, message) => Errors.Add(message);
    }

    public ScriptedVideoBackend Backend { get; } = new();

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public GameObject Screen { get; }

    public RawImage Image { get; }

    public VideoPlayer Player { get; }

    public int StartedCount { get; private set; }

    public List<string> Errors { get; } = [];

    /// <summary>The stream opened last.</summary>
    public ScriptedVideoBackend.ScriptedVideoStream Stream => Backend.Opened[^1];

    /// <summary>Plays and runs frames until the first picture is shown.</summary>
    public void PlayToFirstPicture()
    {
        var before = StartedCount;
        Player.Play();
        Assert.True(Host.RunUntil(() => StartedCount > before, maxFrames: 20), "The player never showed a picture.");
    }

    public void Dispose()
    {
        // Without files there is no folder, and nothing needs to be deleted.
        if (m_ContentRoot is not null && Directory.Exists(m_ContentRoot))
        {
            Directory.Delete(m_ContentRoot, recursive: true);
        }
    }
}
