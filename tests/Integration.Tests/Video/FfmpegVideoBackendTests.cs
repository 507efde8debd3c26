/*
 * Drives the ffmpeg backend against a live content server, partly through a VideoPlayer and partly
 * through streams opened straight from the backend. Each test starts its own VideoSession, calls
 * Play or Open, and then mostly waits in RunUntil, which checks its condition before each frame
 * and fails after 30 seconds. Where a condition also ends on an error, the assertion after it
 * shows ffmpeg's message at once instead of a time-out. A test that opens a stream itself must
 * also take the pictures itself, because no player does it there.
 */
using System.Numerics;
using Engine.Desktop.Video;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

public class FfmpegVideoBackendTests
{
    /// <summary>
    /// Follows a picture along the whole path: address with token, player, texture, raw image and
    /// layout.
    /// </summary>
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
        // The image must hold the player's own texture object, not an equal one, or later pictures
        // would not show.
        Assert.Same(session.Player.Texture, texture);
        Assert.Equal((VideoClips.Width, VideoClips.Height), (texture!.Width, texture.Height));
        // The session starts with a 320 × 320 rectangle and fits horizontally, so the width stays
        // and the height follows the clip: 320 × 90 / 160 = 180.
        Assert.Equal(new Vector2(320f, 180f), session.Screen.RectTransform!.Rect.Size);
        Assert.True(session.Player.IsPlaying);
    }

    /// <summary>
    /// Here opens - 1 is the number of streams left open after the end: 0 once the player has
    /// stopped, 1 while it loops.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public async Task at_the_end_of_the_clip_the_player_stops_or_plays_it_again_when_looping(bool looping, int opens)
    {
        await using var session = await VideoSession.StartAsync();
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);
        session.Player.IsLooping = looping;

        session.Player.Play();
        session.RunUntil(() => session.StartedCount > 0, "the first picture");
        // Taken while the clip still plays, because a stopped player leaves no open stream to
        // find.
        var firstStream = session.Backend.OpenStreams.Single();
        session.RunUntil(() => firstStream.HasEnded || !session.Player.IsPlaying || session.Errors.Count > 0, "the end of the clip");
        // The stream can report its end before the player has acted on it, so the player gets two
        // more frames.
        session.Host.RunFrames(2);

        Assert.Empty(session.Errors);
        Assert.Equal(looping, session.Player.IsPlaying);
        Assert.Equal(opens - 1, session.Backend.OpenStreams.Count);
        // Looping must not raise Started a second time.
        Assert.Equal(1, session.StartedCount);
    }

    /// <summary>
    /// The three sources fail at different stages: the server answers 404, the file named .mp4
    /// holds a line of text, or nothing listens on the port.
    /// </summary>
    [Theory]
    [InlineData("missing", "Server returned 404 Not Found")]
    [InlineData("text", "Invalid data found when processing input")]
    [InlineData("refused", "Connection refused")]
    public async Task a_source_that_cannot_be_played_reports_ffmpegs_reason_in_a_sentence_without_the_token(string source, string reason)
    {
        await using var session = await VideoSession.StartAsync();
        var address = source switch
        {
            "missing" => session.Server.Storage("videos/missing.mp4"),
            "text" => session.Server.Storage(VideoSession.TextPath),
            _ => $"http://127.0.0.1:{LiveServer.UnusedPort()}/storage/{VideoSession.ClipPath}",
        };
        // The token is added only to the player's address. The expected message is built from the
        // bare address, so a query left in the sentence fails the comparison.
        session.Player.Url = address + "?access_token=" + session.Server.Token;

        session.Player.Play();
        session.RunUntil(() => session.Errors.Count > 0, "the error");

        Assert.Equal([$"The video {address} could not be played: {reason}."], session.Errors);
        Assert.False(session.Player.IsPlaying);
        Assert.Equal(0, session.StartedCount);
        Assert.DoesNotContain(session.Sink.Messages, m => m.Contains(session.Server.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The server sends 64 bytes and then stalls, so only the one-second read time-out can end the
    /// wait before the session's own 30-second bound.
    /// </summary>
    [Fact]
    public async Task a_server_that_holds_the_body_gives_the_time_out_error()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = false, ReadTimeout = TimeSpan.FromSeconds(1) });
        var gate = session.Server.Host.Faults.HoldBodyAfter("/storage/" + VideoSession.ClipPath, 64);
        try
        {
            session.Player.Url = session.Server.Storage(VideoSession.ClipPath);

            session.Player.Play();
            session.RunUntil(() => session.Errors.Count > 0, "the time-out");

            var error = Assert.Single(session.Errors);
            Assert.StartsWith($"The video {session.Server.Storage(VideoSession.ClipPath)} could not be played: Connection timed out", error);
            Assert.Equal(0, session.StartedCount);
        }
        finally
        {
            // Runs before the session is disposed, so the server does not shut down with a
            // response still held, even when an assertion fails.
            gate.Release();
        }
    }

    [Fact]
    public async Task without_ffmpeg_the_error_says_how_to_install_it_and_nothing_crashes()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = false, FfmpegPath = "ffmpeg-not-installed-here" });
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);

        session.Player.Play();
        // No waiting here: a program that cannot be started must be reported within three frames,
        // and only once.
        session.Host.RunFrames(3);

        var error = Assert.Single(session.Errors);
        Assert.Contains("install the ffmpeg package, e.g. apt-get install ffmpeg", error);
        Assert.Contains("ffmpeg-not-installed-here", error);
        Assert.False(session.Player.IsPlaying);
    }

    /// <summary>
    /// Reads the stream directly, so the count holds only what this test took.
    /// </summary>
    [Fact]
    public async Task a_paused_stream_stops_reading_so_the_decoder_waits_and_resumes_where_it_was()
    {
        await using var session = await VideoSession.StartAsync();
        using var stream = session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(false, false));
        var pictures = 0;
        // The condition has a side effect: each check takes at most one picture and adds it to the
        // count, so this wait ends with the count at 1 unless an error came first.
        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 || stream.Error is not null, "the first picture");

        stream.SetPaused(true);
        Thread.Sleep(1_500);

        // The tests rely on the picture decoder being the first process in the list.
        var decoder = ((FfmpegVideoStream)stream).Processes[0];
        Assert.False(decoder.HasExited, "The decoder ran to the end of the clip while the stream was paused.");
        Assert.Null(stream.TakeFrame());

        stream.SetPaused(false);
        // The count is already above 0, so only the end or an error stops this wait. TakeFrame
        // still runs on each check because it stands on the left of the &&.
        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 && stream.HasEnded || stream.Error is not null, "the end");

        Assert.Null(stream.Error);
        // At least 2 means that one more picture came after resuming; a count above 30 would mean
        // that pictures were repeated.
        Assert.InRange(pictures, 2, VideoClips.Pictures);
    }

    [Fact]
    public async Task every_picture_of_the_clip_is_shown_when_the_engine_keeps_up()
    {
        await using var session = await VideoSession.StartAsync();
        using var stream = session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(false, false));
        var pictures = 0;

        session.RunUntil(() => (pictures += stream.TakeFrame() is null ? 0 : 1) > 0 && stream.HasEnded || stream.Error is not null, "the end");

        Assert.Null(stream.Error);
        // The loop sleeps 5 ms between frames while pictures are about 67 ms apart at 15 per
        // second, so each of the 30 can be taken before the next replaces it.
        Assert.Equal(VideoClips.Pictures, pictures);
    }

    /// <summary>
    /// The stream has no using declaration because disposing it is the step under test.
    /// </summary>
    [Fact]
    public async Task disposing_a_stream_ends_its_processes_and_its_readers()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = true }, () => new RecordingPcmOutput());
        var stream = (FfmpegVideoStream)session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(true, false));
        session.RunUntil(() => stream.Processes.Count == 3 || stream.Error is not null, "the pictures, the sound and the probe");
        // The ids are copied first, so the check after disposal asks the system and not the
        // stream's process objects.
        var ids = stream.Processes.Select(p => p.Id).ToArray();

        stream.Dispose();

        Assert.True(stream.Finished.Wait(TimeSpan.FromSeconds(20)), "The stream's readers did not finish after it was disposed.");
        // Linux keeps /proc/{id} until an ended process has been reaped, so this also catches one
        // that was killed but not waited for.
        Assert.All(ids, id => Assert.False(Directory.Exists($"/proc/{id}"), $"Process {id} still runs."));
        Assert.Empty(session.Backend.OpenStreams);
    }

    [Fact]
    public async Task with_a_sound_output_the_sound_is_fed_from_the_first_picture_and_mute_and_pause_reach_it()
    {
        // The factory hands out this one instance, which lets the test watch what the stream does
        // to its output.
        var output = new RecordingPcmOutput();
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = true }, () => output);
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);
        // Set before Play, when no stream is open yet, so the player has to remember it and pass
        // it on.
        session.Player.SetDirectAudioMute(0, true);

        session.Player.Play();
        session.RunUntil(() => output.BytesWritten > 0 || session.Errors.Count > 0, "the first sound");

        Assert.Empty(session.Errors);
        Assert.True(output.IsPlaying);
        Assert.True(output.IsMuted);
        // Once sound bytes have been written, the first picture must already have been announced.
        Assert.Equal(1, session.StartedCount);

        // No frame runs between these calls and the assertions, so unmuting, pausing and stopping
        // must reach the output immediately.
        session.Player.SetDirectAudioMute(0, false);
        session.Player.Pause();
        Assert.False(output.IsMuted);
        Assert.True(output.IsPaused);

        session.Player.Stop();
        Assert.True(output.IsDisposed);
    }

    /// <summary>
    /// Either side alone can rule out sound: a backend with an output but a player that wants none,
    /// or the reverse.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task no_sound_process_runs_without_a_sound_output_or_when_the_player_wants_no_sound(bool backendHasSound, bool playerWantsSound)
    {
        await using var session = await VideoSession.StartAsync(
            new FfmpegVideoOptions { Audio = backendHasSound },
            backendHasSound ? () => new RecordingPcmOutput() : () => null);
        using var stream = (FfmpegVideoStream)session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(playerWantsSound, false));

        session.RunUntil(() => stream.TakeFrame() is not null || stream.Error is not null, "the first picture");

        Assert.Null(stream.Error);
        Assert.False(stream.HasSound);
        // The picture decoder and the probe; a sound process would make it 3.
        Assert.Equal(2, stream.Processes.Count);
    }

    /// <summary>
    /// Covers another scheme, a bare file name, and text that ffmpeg could read as an option.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/trailer.mp4")]
    [InlineData("trailer.mp4")]
    [InlineData("-i /etc/passwd")]
    public async Task only_http_https_and_file_addresses_are_handed_to_ffmpeg(string address)
    {
        await using var session = await VideoSession.StartAsync();

        using var stream = session.Backend.Open(address, new VideoStreamOptions(false, false));

        // The error is there as soon as Open returns, without an exception or a frame.
        Assert.Equal($"The video {address} could not be played: only http, https and file addresses can be played.", stream.Error);
        Assert.Empty(session.Backend.OpenStreams);
    }
}
