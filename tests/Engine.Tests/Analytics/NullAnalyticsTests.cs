using Engine.Analytics;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Analytics;

public class NullAnalyticsTests
{
    [Fact]
    public async Task The_check_reports_unavailable()
    {
        var analytics = new NullAnalytics(new Logger());

        Assert.Equal(AnalyticsStatus.Unavailable, await analytics.CheckDependenciesAsync());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_engine_without_a_backend_gets_the_null_one_with_the_devices_build_flag(bool developmentBuild)
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        using var data = new TempDirectory();
        // The options set no analytics backend, which makes the context supply NullAnalytics
        // itself. The build flag is given to the device alone, so the analytics object has to take
        // it from there.
        var context = new EngineContext(new EngineOptions
        {
            Log = log,
            Device = new Device(new DeviceOptions { IsDevelopmentBuild = developmentBuild, DataDirectory = data.Path }, log, new RecordingUrlOpener()),
        });

        context.Analytics.LogEvent("app_opened");
        context.Analytics.SetCurrentScreen("Splashscreen");

        Assert.IsType<NullAnalytics>(context.Analytics);
        Assert.Equal(developmentBuild, context.Analytics.IsDevelopmentBuild);
        Assert.Same(context.Analytics, context.Analytics.DefaultInstance.Analytics);
        Assert.Same(log, context.Analytics.DefaultInstance.Log);
        // The two calls above must come first: an empty sink then shows they were dropped
        // silently.
        Assert.Empty(sink.Entries);
    }
}
