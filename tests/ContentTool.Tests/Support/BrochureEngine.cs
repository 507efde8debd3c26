using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

namespace ContentTool.Tests.Support;

/// <summary>An engine over the app's types on the headless host with the brochure's bundle loaded and its errors captured.</summary>
internal sealed class BrochureEngine
{
    private readonly MemoryLogSink m_Sink = new();
    private readonly HeadlessHost m_Host;

    public BrochureEngine(string site, params IContentSource[] before)
        : this(site, o => o with { ContentSources = before })
    {
    }

    /// <param name="options">Adds to the options (a tracker, settings) before the engine is made.</param>
    public BrochureEngine(string site, Func<EngineOptions, EngineOptions> options)
    {
        Context = new EngineContext(options(new EngineOptions
        {
            Log = new Logger(m_Sink),
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
        }));
        m_Host = new HeadlessHost(Context);
        Bundle = ContentBundle.LoadFromFile(Context, DemoSite.Bundle(site, DemoSite.Brochure));
    }

    public EngineContext Context { get; }

    public ContentBundle Bundle { get; }

    public IReadOnlyList<string> Errors => m_Sink.MessagesAt(LogLevel.Error);

    public IReadOnlyList<string> Messages => m_Sink.Messages;

    public HeadlessHost Host => m_Host;

    /// <summary>Whether the app (as built with these tests) has a content type of that name.</summary>
    public bool Knows(string type) => Context.Registry.Names.Contains(type);

    public GameObject Template(string name) => Bundle.LoadAsset<GameObject>($"{DemoSite.Brochure}/{name}");

    public Scene LoadOk(string scene)
    {
        var operation = Context.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
        m_Host.Step();
        Assert.True(operation.Succeeded, operation.Error);
        return operation.Scene!;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Host.Step();
        }
    }
}
