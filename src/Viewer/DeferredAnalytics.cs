using Engine.Analytics;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// The analytics backend the engine is built with while the embedded demo server is still starting: the
/// collector needs the server's address, and the window opens meanwhile. The session attaches the
/// collector before the bootstrap scene loads, so every call from the app reaches it.
/// </summary>
internal sealed class DeferredAnalytics : IAnalyticsBackend
{
    private IAnalyticsBackend? m_Backend;

    public DeferredAnalytics(Logger log, bool isDevelopmentBuild)
    {
        DefaultInstance = new AnalyticsApp(this, log);
        IsDevelopmentBuild = isDevelopmentBuild;
    }

    public AnalyticsApp DefaultInstance { get; }

    public bool IsDevelopmentBuild { get; }

    public void Attach(IAnalyticsBackend backend) => m_Backend = backend;

    public Task<AnalyticsStatus> CheckDependenciesAsync() => Backend.CheckDependenciesAsync();

    public void SetCurrentScreen(string screenName) => Backend.SetCurrentScreen(screenName);

    public void LogEvent(string name) => Backend.LogEvent(name);

    public void LogEvent(string name, string parameterName, string parameterValue) => Backend.LogEvent(name, parameterName, parameterValue);

    private IAnalyticsBackend Backend => m_Backend
        ?? throw new InvalidOperationException("Analytics were used before the session attached its collector.");
}
