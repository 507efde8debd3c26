using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Audio;

/// <summary>An engine on the headless host with a content folder for sound files and a chosen audio backend.</summary>
internal sealed class AudioWorld : IDisposable
{
    private readonly TempDirectory m_Content = new();

    public AudioWorld(IAudioBackend? audio = null)
    {
        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Sink),
            Registry = ComponentRegistry.ForAssemblies(typeof(AudioWorld).Assembly),
            ContentSources = [new FolderContentSource(m_Content.Path)],
            Audio = audio,
        });
        Host = new HeadlessHost(Context);
        Context.Scenes.CreateScene("Test");
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public IReadOnlyList<string> Warnings => Sink.MessagesAt(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Sink.MessagesAt(LogLevel.Error);

    /// <summary>Writes a file under the content folder's assets, as the app's content would hold it.</summary>
    public void WriteAsset(string path, byte[] bytes)
    {
        var full = m_Content.File("assets", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteText(string path, string text)
    {
        var full = m_Content.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>The 0.5 s test clip, loaded through the asset database.</summary>
    public AudioClip HalfSecondClip()
    {
        WriteAsset("sounds/click.wav", WavFile.HalfSecondClick());
        return Context.Assets.Load<AudioClip>("sounds/click.wav");
    }

    /// <summary>A live source on a new object, with the clip set and nothing played yet.</summary>
    public AudioSource Source(AudioClip clip, string name = "Speaker")
    {
        var source = Context.CreateGameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public GameObject Inactive(string name)
    {
        var go = Context.CreateGameObject(name);
        go.SetActive(false);
        return go;
    }

    public void Dispose() => m_Content.Dispose();
}
