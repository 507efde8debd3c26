/*
 * Checks jobs that fetch a text and keep it in the preferences, not in a file. The address
 * requested carries a token, while the preference key and the log use the address without it. Each
 * test creates a job from one address, runs it in a batch, and then compares the preferences and
 * the messages. One covers a successful answer and the other a 404 with an older text already
 * stored.
 */
using App.Tests.Download.Support;
using Download;

namespace App.Tests.Download;

public class PlayerPrefsJobTests
{
    [Fact]
    public async Task the_text_is_stored_under_the_address_without_its_token_by_one_get_and_no_head()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var job = world.Manager.CreatePlayerPrefsJob([server.ProjectList()], true);

        Assert.Empty(job.GetHeadRequests());
        var get = Assert.Single(job.GetContentRequests());
        Assert.Equal("GET", get.Method);
        Assert.Equal(server.ProjectList().OriginalString, get.Url);

        var states = new List<Job.JobState>();
        var batch = world.StartBatch(job);
        world.RunUntil(
            () =>
            {
                states.Add(job.getState());
                return batch.IsCompleted;
            },
            "the batch");

        Assert.Equal([true], batch.Completed);
        Assert.Empty(batch.Progress);
        Assert.Equal(DownloadSite.ProjectList, world.Context.Prefs.GetString(server.ProjectListKey()));
        Assert.False(world.Context.Prefs.HasKey(server.ProjectList().OriginalString));
        // Reads the preferences file itself, so the text must already be on disk, and a token
        // anywhere in it would be found, not just one in a key.
        Assert.DoesNotContain(server.Token, File.ReadAllText(world.Context.Prefs.FilePath));
        // The job is not sized, so each sample but the last is Initial, although a GET is under
        // way in the meantime.
        Assert.All(states.SkipLast(1), s => Assert.Equal(Job.JobState.Initial, s));
        Assert.Equal(Job.JobState.Finished, states[^1]);
        Assert.Equal(0UL, job.getByteCount());
        // This message is logged even though a GET is sent, as the job has no files to size.
        Assert.Contains("Job requires no files to be downloaded", world.Messages);
        Assert.Contains("Download finished: " + server.ProjectListKey(), world.Messages);
        Assert.DoesNotContain(world.Messages, m => m.Contains(server.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_failed_download_warns_without_the_token_and_keeps_the_text_stored_earlier()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();

        // There is no project list for version 9: the server answers 404.
        world.Context.Prefs.SetString(server.ProjectListKey("9"), "the list of the last run");
        var job = world.Manager.CreatePlayerPrefsJob([server.ProjectList("9")], true);

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([false], batch.Completed);
        Assert.True(job.isFaulty());
        // The older text must survive: the body of an error answer may not replace it, nor may the
        // key be cleared.
        Assert.Equal("the list of the last run", world.Context.Prefs.GetString(server.ProjectListKey("9")));
        // The whole warning list is compared, so the failure is reported once, with the key in
        // place of the requested address.
        Assert.Equal(["No result for " + server.ProjectListKey("9") + ", HTTP/1.1 404 Not Found"], world.Warnings);
        Assert.DoesNotContain(world.Messages, m => m.Contains(server.Token, StringComparison.Ordinal));
    }
}
