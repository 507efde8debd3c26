using Engine.Analytics;
using Engine.Logging;

/// <summary>
/// The one way the app reports screens and user actions. Nothing is passed on before the start-up's
/// dependency check has called <see cref="register"/>; until then every call is dropped without a word,
/// and nothing is queued.
/// </summary>
public static class AnalyticsManager
{
    public const string SCREEN_SPLASH = "Splashscreen";
    public const string SCREEN_TUT_1 = "Tutorial intro screen";
    public const string SCREEN_TUT_2 = "Tutorial video screen";
    public const string SCREEN_TUT_3 = "Tutorial final screen";
    public const string SCREEN_CHOOSE_PRODUCT = "Choose product screen";
    public const string SCREEN_AR = "Augmented reality screen";

    private const string DebugBuildSuffix = " if it wasn't a debug build. But it is. So no events are logged.";

    // register runs on the dependency check's worker thread. Where to report is published before the
    // state, so a main-thread reader that sees Initialized also sees it; one that still sees Offline drops
    // the event, as if it had come before registration. The engine has no static analytics service, so the
    // wrapper keeps the instance's backend and log: it is the one thing the start-up hands over.
    private static volatile AnalyticsState state = AnalyticsState.Offline;
    private static AnalyticsApp? s_Target;

    /// <summary>
    /// Switches reporting on, for good. <paramref name="mApp"/> comes from the check that found the backend
    /// usable; reporting goes to its backend and log. A second call changes nothing; null is ignored.
    /// </summary>
    public static void register(AnalyticsApp mApp)
    {
        if (mApp is null)
        {
            return;
        }

        // The first registration stays: the state changes once, and so does where it points.
        Interlocked.CompareExchange(ref s_Target, mApp, null);
        state = AnalyticsState.Initialized;
    }

    public static void setScreen(string screenName)
    {
        if (!TryRegistered(out var backend, out var log))
        {
            return;
        }

        log.Info("Switching screen to " + screenName);
        backend.SetCurrentScreen(screenName);
    }

    public static void logEvent(string name)
    {
        if (!TryRegistered(out var backend, out var log))
        {
            return;
        }

        if (backend.IsDevelopmentBuild)
        {
            log.Info("Logging event " + name + DebugBuildSuffix);
            return;
        }

        log.Info("Logging event " + name);
        backend.LogEvent(name);
    }

    /// <summary>An event with one text parameter. The value goes to the backend only, never to the log.</summary>
    public static void logEvent(string name, string parameterName, string parameterValue)
    {
        if (!TryRegistered(out var backend, out var log))
        {
            return;
        }

        if (backend.IsDevelopmentBuild)
        {
            log.Info("Logging event " + name + " / " + parameterName + DebugBuildSuffix);
            return;
        }

        log.Info("Logging event " + name + " / " + parameterName);
        backend.LogEvent(name, parameterName, parameterValue);
    }

    private static bool TryRegistered(out IAnalyticsBackend backend, out Logger log)
    {
        backend = null!;
        log = null!;
        if (state != AnalyticsState.Initialized)
        {
            return false;
        }

        var target = Volatile.Read(ref s_Target)!;
        backend = target.Analytics;
        log = target.Log;
        return true;
    }
}
