using App.Tests.Api;
using App.Tests.Generics;
using Engine.Platform;

namespace App.Tests.Projects;

/// <summary>Each test gets its own demo content server, app content folder and data directory.</summary>
public abstract class ProjectTestBase : IAsyncLifetime
{
    private readonly ContentFolder m_Content = ProjectWorld.Content();
    private DemoServer? m_Server;

    private protected string Data { get; } = Path.Combine(Path.GetTempPath(), "projects-data-" + Guid.NewGuid().ToString("N"));

    private protected DemoServer Server => m_Server ?? throw new InvalidOperationException("The server starts before each test.");

    public async Task InitializeAsync() => m_Server = await DemoServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (m_Server is not null)
        {
            await m_Server.DisposeAsync();
        }

        m_Content.Dispose();
        if (Directory.Exists(Data))
        {
            Directory.Delete(Data, recursive: true);
        }
    }

    /// <summary>A start of the app over this test's data directory; several starts share it, as runs on one device do.</summary>
    private protected ProjectWorld StartApp(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork) =>
        ProjectWorld.Start(m_Content, Data, Server, network);

    /// <summary>A start of the app over a data directory of the caller's, as another device's would be.</summary>
    private protected ProjectWorld StartApp(string data) => ProjectWorld.Start(m_Content, data, Server);
}
