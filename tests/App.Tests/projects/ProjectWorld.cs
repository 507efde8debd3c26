using System.Diagnostics;
using App.Tests.Api;
using App.Tests.Generics;
using Engine.Logging;
using Engine.Platform;
using Engine.Routines;

namespace App.Tests.Projects;

/// <summary>
/// The app after its start-up against the demo content server: the bootstrap object with its three
/// managers, a "Panel" whose behaviour starts project routines as the detail panel does, and a "Listener"
/// that writes down the loaded event, every push (with its scene name) and every pop.
/// </summary>
internal sealed class ProjectWorld
{
    public const string Bootstrap = """
        { "objects": [
            { "name": "GameControl", "components": [
                { "type": "ApiManager", "settings": { "OnApplicationLoaded": { "asset": "events/ApplicationLoaded" } } },
                { "type": "DownloadManager" },
                { "type": "ProjectManager", "settings": { "OnPush": { "asset": "events/Push" }, "OnPop": { "asset": "events/Pop" } } } ] },
            { "name": "Panel", "components": [ { "type": "ResponseRecorder" } ] },
            { "name": "Leave", "components": [ { "type": "ProjectPop" } ] },
            { "name": "Listener", "components": [
                { "type": "ResponseRecorder" },
                { "type": "GameEventListener", "settings": { "Event": { "asset": "events/ApplicationLoaded" },
                  "Response": [ { "target": { "ref": "Listener", "component": "ResponseRecorder" }, "operation": "Mark", "argument": "loaded" } ] } },
                { "type": "GameEventListener", "settings": { "Event": { "asset": "events/Push" },
                  "StringResponse": [ { "target": { "ref": "Listener", "component": "ResponseRecorder" }, "operation": "Text" } ] } },
                { "type": "GameEventListener", "settings": { "Event": { "asset": "events/Pop" },
                  "Response": [ { "target": { "ref": "Listener", "component": "ResponseRecorder" }, "operation": "Mark", "argument": "pop" } ] } } ] }
        ] }
        """;

    /// <summary>The last line of an offline start that found nothing to start from.</summary>
    public const string NetworkRequired = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(20);

    private ProjectWorld(StartupWorld startup, DemoServer server, string data)
    {
        Startup = startup;
        Server = server;
        DataDirectory = data;
    }

    public StartupWorld Startup { get; }

    public DemoServer Server { get; }

    public string DataDirectory { get; }

    public Engine.Core.EngineContext Context => Startup.Context;

    public ApiManagement.ApiManager Api => Startup.Api;

    public ProjectManager Manager => Context.Scenes.FindGameObject("GameControl")!.GetComponent<ProjectManager>()!;

    /// <summary>The behaviour project routines run on, as the detail panel runs them.</summary>
    public ResponseRecorder Panel => Context.Scenes.FindGameObject("Panel")!.GetComponent<ResponseRecorder>()!;

    public IReadOnlyList<string> Messages => Startup.Messages;

    public IReadOnlyList<string> Errors => Startup.Sink.MessagesAt(LogLevel.Error)
        .Where(e => !e.StartsWith("Could not resolve all analytics dependencies", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Warnings => Startup.Sink.MessagesAt(LogLevel.Warning);

    /// <summary>The scene names pushed so far, and "pop" for each pop, in order.</summary>
    public IReadOnlyList<string> Navigation => Context.Scenes.FindGameObject("Listener")!.GetComponent<ResponseRecorder>()!.Calls
        .Where(c => c != "loaded").Select(c => c.StartsWith("Listener: text ", StringComparison.Ordinal) ? c["Listener: text ".Length..] : c).ToArray();

    /// <summary>The app started online (or offline) over <paramref name="data"/>; online it must reach the loaded event.</summary>
    public static ProjectWorld Start(ContentFolder content, string data, DemoServer server, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var startup = new StartupWorld(content, data, server, network);
        if (network == NetworkReachability.NotReachable)
        {
            startup.Start(until: () => startup.Loaded || startup.Sink.MessagesAt(LogLevel.Error).Contains(NetworkRequired));
        }
        else
        {
            startup.Start();
            Assert.True(startup.Loaded, "the start-up did not finish:\n" + string.Join("\n", startup.Messages));
        }

        return new ProjectWorld(startup, server, data);
    }

    public static ContentFolder Content() => new ContentFolder()
        .Scene("Bootstrap", Bootstrap)
        .Asset("events/ApplicationLoaded", """{ "type": "GameEvent" }""")
        .Asset("events/Push", """{ "type": "GameEvent" }""")
        .Asset("events/Pop", """{ "type": "GameEvent" }""");

    /// <summary>The catalogue's project whose scene is <paramref name="sceneName"/>.</summary>
    public Project Project(string sceneName) => Api.getSelectedApp().projects.Single(p => p.scene_name == sceneName);

    /// <summary>The storage path of a bundle of the demo release, as fault rules match it.</summary>
    public static string BundlePath(string name) => "/storage/content/v1/Android/" + name;

    /// <summary>The address the planner must give a bundle of the demo release.</summary>
    public string BundleAddress(string name) => "http://" + Api.getSelectedApp().bucketname + "/content/v1/Android/" + name;

    public string DataFile(string relative) => Path.Combine(DataDirectory, relative);

    /// <summary>Runs a download of <paramref name="projects"/> to its end.</summary>
    public DownloadRecord Download(params Project[] projects)
    {
        var record = new DownloadRecord();
        Manager.DownloadProjects(projects.ToList(), record.Completed.Add, record.Progress.Add);
        RunUntil(() => record.Completed.Count > 0, "the download's completion");

        // A second completion would come within a few frames.
        Startup.Host.RunFrames(10);
        return record;
    }

    /// <summary>Starts the project routine on the panel; <c>done</c> collects the projects it reports.</summary>
    public (Routine Routine, List<Project> Done) Open(Project project, bool start = true)
    {
        var done = new List<Project>();
        var routine = Panel.StartRoutine(Manager.StartProject(project, done.Add, start));
        return (routine, done);
    }

    public void RunUntil(Func<bool> condition, string what = "the condition")
    {
        var clock = Stopwatch.StartNew();
        while (!Startup.Host.RunUntil(condition, maxFrames: 4))
        {
            Assert.True(clock.Elapsed < s_WallLimit, $"{what} did not come true within the wall-time bound. Log:\n{string.Join("\n", Messages)}");
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int frames) => Startup.Host.RunFrames(frames);

    /// <summary>The log lines from position <paramref name="mark"/> on.</summary>
    public IReadOnlyList<string> MessagesSince(int mark) => Messages.Skip(mark).ToArray();

    /// <summary>The log entries, with their levels, from position <paramref name="mark"/> on.</summary>
    public IReadOnlyList<LogEntry> EntriesSince(int mark) => Startup.Sink.Entries.Skip(mark).ToArray();

    /// <summary>The bundle names loaded from position <paramref name="mark"/> of the log on, in load order.</summary>
    public IReadOnlyList<string> BundleLoadsSince(int mark) => MessagesSince(mark)
        .Where(m => m.StartsWith("Loaded bundle \"", StringComparison.Ordinal))
        .Select(m => m["Loaded bundle \"".Length..m.IndexOf('"', "Loaded bundle \"".Length)])
        .ToArray();
}

/// <summary>What the two callbacks of one project download heard.</summary>
internal sealed class DownloadRecord
{
    public List<bool> Completed { get; } = [];

    public List<int> Progress { get; } = [];
}
