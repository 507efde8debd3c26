using System.Reflection;
using System.Runtime.Loader;
using Engine.Analytics;

namespace App.Tests.Analytics;

/// <summary>
/// <see cref="AnalyticsManager"/> from a copy of the app's assembly loaded on its own, so each test meets the
/// wrapper in its first state: its state is static and, once registered, never goes back. The engine's
/// types are shared with the test, so the backends and logs are the test's own.
/// </summary>
internal sealed class IsolatedAnalyticsManager
{
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DoNotWrapExceptions;

    private readonly Type m_Type;

    public IsolatedAnalyticsManager()
    {
        var context = new AssemblyLoadContext("analytics-" + Guid.NewGuid().ToString("N"), isCollectible: true);
        var assembly = context.LoadFromAssemblyPath(typeof(AnalyticsManager).Assembly.Location);
        m_Type = assembly.GetType(nameof(AnalyticsManager), throwOnError: true)!;
        if (m_Type == typeof(AnalyticsManager))
        {
            throw new InvalidOperationException("The app's assembly was not loaded apart; the tests would share the wrapper's state.");
        }
    }

    /// <summary>The name of the wrapper's state, "Offline" or "Initialized".</summary>
    public string State => m_Type.GetField("state", Static)!.GetValue(null)!.ToString()!;

    public void register(AnalyticsApp? app) => Call("register", [typeof(AnalyticsApp)], app);

    public void setScreen(string screenName) => Call("setScreen", [typeof(string)], screenName);

    public void logEvent(string name) => Call("logEvent", [typeof(string)], name);

    public void logEvent(string name, string parameterName, string parameterValue) =>
        Call("logEvent", [typeof(string), typeof(string), typeof(string)], name, parameterName, parameterValue);

    private void Call(string operation, Type[] parameters, params object?[] arguments) =>
        m_Type.GetMethod(operation, Static, parameters)!.Invoke(null, Static, null, arguments, null);
}
