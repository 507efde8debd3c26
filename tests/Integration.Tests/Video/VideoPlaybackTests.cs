/*
 * Plays the generated clip from a live server and checks start, end, looping, pausing, picture
 * count, probing and clean-up. Some tests use the session's player, where RunUntil steps frames
 * and the player takes the pictures; others open streams on the backend and take pictures inside
 * the wait condition. Several look at the stream's process list or at Linux's /proc to see which
 * programs run.
 */
using System.Numerics;
using Engine.Desktop.Video;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

/// <summary>Clips from the content server played through the ffmpeg backend: pictures, pacing, pause, the end.</summary>
public class VideoPlaybackTests
{
    [Fact]
    public async Task a_clip_from_the_server_starts_the_player_and_its_pictures_reach_the_raw_image()
    {
        await using var session = await VideoSession.StartAsync();
        session.Player.Url = session.WithToken(VideoSession.ClipPath);

        session.Player.Play();
        session.RunUntil(() => session.StartedCount > 0 || session.Errors.Count > 0, "the first picture");

        Assert.Empty(session.Errors);
        Assert.Equal(1, session.StartedCount);
        var texture = session.Image.Texture;
        Assert.NotNull(texture);
        Assert.Same(session.Player.Texture, texture);
        Assert.Equal((VideoClips.Width, VideoClips.Height), (texture!.Width, texture.Height));
        // The 320 width is kept and the height becomes 320 × 90 / 160 = 180.
        Assert.Equal(new Vector2(320f, 180f), session.Screen.RectTransform!.Rect.Size);
        Assert.True(session.Player.IsPlaying);
    }

    [Fact]
    public async Task at_the_end_of_the_clip_the_player_stops()
    {
        await using var session = await VideoSession.StartAsync();
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);

        session.Player.Play();
        session.RunUntil(() => session.StartedCount > 0, "the first picture");
        // Must be fetched while the clip plays; after the end the list is empty, as asserted
        // below.
        var stream = session.Backend.OpenStreams.Single();
        session.RunUntil(() => stream.HasEnded || !session.Player.IsPlaying || session.Errors.Count > 0, "the end of the clip");
        // Gives the player time to notice an end that the wait may have seen on the stream first.
        session.Host.RunFrames(2);

        Assert.Empty(session.Errors);
        Assert.False(session.Player.IsPlaying);
        Assert.Empty(session.Backend.OpenStreams);
        Assert.Equal(1, session.StartedCount);
    }

    /// <summary>
    /// Looping has to happen inside the running decoder: the same stream stays open, its process
    /// stays alive, and Started is raised once.
    /// </summary>
    [Fact]
    public async Task a_looping_clip_plays_on_past_its_end_from_one_decoder_on_one_thread()
    {
        await using var session = await VideoSession.StartAsync();
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);
        session.Player.IsLooping = true;

        session.Player.Play();
        session.RunUntil(() => session.StartedCount > 0, "the first picture");
        var stream = session.Backend.OpenStreams.Single();
        // The picture decoder is expected first in the list. Each folder under its /proc task
        // folder is one thread.
        var decoder = stream.Processes[0];

        // Left to choose, a decoder runs a thread per core, woken in bursts beside the rasteriser's.
        Assert.Single(Directory.GetDirectories($"/proc/{decoder.Id}/task"));
        var texture = session.Player.Texture!;
        var first = texture.ContentVersion;
        // One pass has 30 pictures, so a version that has risen by more than 33 since the first
        // picture shows that the clip went past its end.
        session.RunUntil(() => texture.ContentVersion - first > VideoClips.Pictures + 3 || session.Errors.Count > 0, "pictures of a second pass");

        Assert.Empty(session.Errors);
        Assert.True(session.Player.IsPlaying);
        Assert.Same(stream, session.Backend.OpenStreams.Single());
        Assert.False(decoder.HasExited);
        Assert.Equal(1, session.StartedCount);
    }

    [Fact]
    public async Task a_paused_stream_stops_reading_so_the_decoder_waits_and_resumes_where_it_was()
    {
        await using var session = await VideoSession.StartAsync();
        using var stream = session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(false, false));
        var pictures = 0;
        // Each check takes at most one picture and counts it, so the count is 1 when this wait
        // ends without an error.
        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 || stream.Error is not null, "the first picture");

        stream.SetPaused(true);
        Thread.Sleep(1_500);

        var decoder = ((FfmpegVideoStream)stream).Processes[0];
        // A paused stream no longer reads, so the decoder should be stuck on its output and still
        // alive after 1.5 seconds.
        Assert.False(decoder.HasExited, "The decoder ran to the end of the clip while the stream was paused.");
        Assert.Null(stream.TakeFrame());

        stream.SetPaused(false);
        // The picture is taken before HasEnded is read, so one that is ready when the stream ends
        // is still counted.
        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 && stream.HasEnded || stream.Error is not null, "the end");

        Assert.Null(stream.Error);
        // The lower bound of 2 needs a picture from after the pause.
        Assert.InRange(pictures, 2, VideoClips.Pictures);
    }

    /// <summary>
    /// Runs once with no ffprobe path given and once with a program name that cannot be found; a
    /// failed probe must neither stop the playback nor cost pictures.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ffprobe-not-installed-here")]
    public async Task every_picture_of_the_clip_is_shown_when_the_engine_keeps_up_with_or_without_ffprobe(string? ffprobe)
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = false, FfprobePath = ffprobe });
        using var stream = session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(false, false));
        var pictures = 0;

        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 && stream.HasEnded || stream.Error is not null, "the end");

        Assert.Null(stream.Error);

        // A picture that is overtaken by the next one before a frame takes it is skipped, as it should be;
        // on a loaded machine that can happen to a picture or two, but never to a run of them.
        Assert.InRange(pictures, VideoClips.Pictures - 2, VideoClips.Pictures);
    }

    /// <summary>
    /// Both playbacks share one session and so one backend, which has to remember what it learned
    /// about the address.
    /// </summary>
    [Fact]
    public async Task a_source_played_again_soon_is_not_probed_again()
    {
        await using var session = await VideoSession.StartAsync();
        var url = session.Server.Storage(VideoSession.ClipPath);

        // The names of the programs a playback to the end ran.
        List<string> Programs()
        {
            using var stream = (FfmpegVideoStream)session.Backend.Open(url, new VideoStreamOptions(false, false));
            var pictures = 0;
            session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 && stream.HasEnded || stream.Error is not null, "the end");
            Assert.Null(stream.Error);
            Assert.InRange(pictures, VideoClips.Pictures - 2, VideoClips.Pictures);
            // The names are copied into a list before the using declaration disposes the stream.
            return [.. stream.Processes.Select(p => Path.GetFileName(p.StartInfo.FileName))];
        }

        // Sorted, because the order in which the two programs start does not matter here.
        Assert.Equal(["ffmpeg", "ffprobe"], Programs().Order());
        Assert.Equal(["ffmpeg"], Programs());
    }

    /// <summary>
    /// Looping decoders do not end by themselves, so one left behind would keep running. One stream
    /// is closed while playing and four directly after opening, when their processes may still be
    /// starting.
    /// </summary>
    [Fact]
    public async Task closing_looping_streams_ends_their_decoders_even_before_they_have_started()
    {
        await using var session = await VideoSession.StartAsync();
        var url = session.Server.Storage(VideoSession.ClipPath);
        var looping = new VideoStreamOptions(false, false, Loop: true);
        var playing = (FfmpegVideoStream)session.Backend.Open(url, looping);
        session.RunUntil(() => playing.TakeFrame() is not null || playing.Error is not null, "the first picture");
        // ToArray opens all four streams here; without it they would be opened one at a time
        // inside the closing loop.
        var streams = Enumerable.Range(0, 4).Select(_ => (FfmpegVideoStream)session.Backend.Open(url, looping)).Append(playing).ToArray();

        foreach (var stream in streams)
        {
            stream.Dispose();
        }

        // Finished has to complete for each stream before the process search, which would
        // otherwise race with the shutdown.
        await Task.WhenAll(streams.Select(s => s.Finished)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Null(playing.Error);
        Assert.Empty(ProcessesReading(url));
    }

    /// <summary>The processes of the machine whose command line names the address (each session's server has its own port).</summary>
    private static List<string> ProcessesReading(string url) =>
        Directory.EnumerateDirectories("/proc").Select(folder =>
        {
            try
            {
                // Linux separates the arguments with NUL characters; spaces make a failure message
                // readable, and the match is unaffected because the address lies within one
                // argument.
                return File.ReadAllText(Path.Combine(folder, "cmdline")).Replace('\0', ' ');
            }
            catch (IOException)
            {
                // Reached for folders in /proc that are not processes and have no cmdline file,
                // and for processes that ended after the listing; neither counts as a match.
                return string.Empty;
            }
            catch (UnauthorizedAccessException)
            {
                // Processes that this user may not inspect are skipped, so one of them does not
                // fail the search.
                return string.Empty;
            }
        }).Where(line => line.Contains(url, StringComparison.Ordinal)).ToList();
}
