namespace App.Tests.Projects;

public sealed class ProjectDataDirectoryTests : ProjectTestBase
{
    private const string Spring = "springbrochure";
    private const string Dataset = "datasets/spring-pages.zip";

    [Fact]
    public void two_apps_over_different_data_directories_each_point_the_tracker_into_their_own()
    {
        var other = Path.Combine(Path.GetTempPath(), "projects-data-other-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both starts are done before either project opens, so a data directory shared by the whole
            // process would by then hold the other app's folder for one of them.
            using var bothStarted = new Barrier(2);
            var runs = new[] { Data, other }.Select(data => Task.Factory.StartNew(
                () => OpenSpringWithItsDataset(data, bothStarted),
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default)).ToArray();
            Task.WaitAll(runs);

            Assert.Equal(Data + Path.DirectorySeparatorChar + Dataset, runs[0].Result);
            Assert.Equal(other + Path.DirectorySeparatorChar + Dataset, runs[1].Result);
        }
        finally
        {
            if (Directory.Exists(other))
            {
                Directory.Delete(other, recursive: true);
            }
        }
    }

    /// <summary>Each app runs its engine on a thread of its own, as two hosts in one process would.</summary>
    private string? OpenSpringWithItsDataset(string data, Barrier bothStarted)
    {
        var world = StartApp(data);
        bothStarted.SignalAndWait(TimeSpan.FromSeconds(30));
        var spring = world.Project(Spring);
        Assert.Equal([true], world.Download(spring).Completed);
        spring.database = Dataset;

        var (routine, _) = world.Open(spring);
        world.RunUntil(() => routine.IsDone, "the project's start");
        return world.Context.Tracking.DatasetLocation;
    }
}
