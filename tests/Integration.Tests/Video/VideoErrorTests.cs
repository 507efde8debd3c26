/*
 * Checks what the player or stream reports when a source cannot be played: an HTTP failure,
 * unreadable content, a refused connection, a stalled body, a missing ffmpeg or an unsupported
 * address. Most cases go through the player and wait until the session has collected an error; the
 * address check reads the error from the stream that Open returns. The session gathers errors and
 * log messages, so the tests can also check that nothing is reported twice and that the token
 * stays out.
 */
using System.Numerics;
using Engine.Desktop.Video;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

/// <summary>Sources the ffmpeg backend cannot play: each gives the player one clear sentence.</summary>
public class VideoErrorTests
{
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
        // Only the player sees the query; the expected sentence uses the address without it.
        session.Player.Url = address + "?access_token=" + session.Server.Token;

        session.Player.Play();
        session.RunUntil(() => session.Errors.Count > 0, "the error");

        // Compares the whole list, so a second error would fail as well.
        Assert.Equal([$"The video {address} could not be played: {reason}."], session.Errors);
        Assert.False(session.Player.IsPlaying);
        Assert.Equal(0, session.StartedCount);
        Assert.DoesNotContain(session.Sink.Messages, m => m.Contains(session.Server.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_server_that_holds_the_body_gives_the_time_out_error()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = false, ReadTimeout = TimeSpan.FromSeconds(1) });
        // The connection succeeds and 64 bytes arrive, which makes this a stalled read and not a
        // refused connection.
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
            // Releases the held response before the session shuts its server down, also after a
            // failed assertion.
            gate.Release();
        }
    }

    [Fact]
    public async Task without_ffmpeg_the_error_says_how_to_install_it_and_nothing_crashes()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = false, FfmpegPath = "ffmpeg-not-installed-here" });
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);

        session.Player.Play();
        session.RunUntil(() => session.Errors.Count > 0, "the error");
        // Three frames beyond the first error, to show that the player does not report it again on
        // each one.
        session.Host.RunFrames(3);

        var error = Assert.Single(session.Errors);
        Assert.Contains("install the ffmpeg package, e.g. apt-get install ffmpeg", error);
        Assert.Contains("ffmpeg-not-installed-here", error);
        Assert.False(session.Player.IsPlaying);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/trailer.mp4")]
    [InlineData("trailer.mp4")]
    [InlineData("-i /etc/passwd")]
    public async Task only_http_https_and_file_addresses_are_handed_to_ffmpeg(string address)
    {
        await using var session = await VideoSession.StartAsync();

        using var stream = session.Backend.Open(address, new VideoStreamOptions(false, false));

        Assert.Equal($"The video {address} could not be played: only http, https and file addresses can be played.", stream.Error);
        // A refused address leaves no stream registered with the backend, so there is nothing for
        // it to close later.
        Assert.Empty(session.Backend.OpenStreams);
    }
}
