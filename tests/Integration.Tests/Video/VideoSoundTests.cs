/*
 * Runs video streams against a live session with a recording output in place of the sound card,
 * and checks which processes start, how the player's controls reach the output and that disposal
 * leaves nothing behind. Two tests open a stream on the backend directly, and the third drives the
 * session's player. Each waits with RunUntil, whose condition also ends on an error, so a failed
 * stream or player does not have to use up the whole wait.
 */
using System.Numerics;
using Engine.Desktop.Video;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

/// <summary>The sound process beside the pictures, with a stand-in for the sound card, and how a stream winds down.</summary>
public class VideoSoundTests
{
    [Fact]
    public async Task disposing_a_stream_ends_its_processes_and_its_readers()
    {
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = true }, () => new RecordingPcmOutput());
        var stream = (FfmpegVideoStream)session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(true, false));
        session.RunUntil(() => stream.Processes.Count == 3 || stream.Error is not null, "the pictures, the sound and the probe");
        // The ids are copied first because a disposed Process can no longer give its id.
        var ids = stream.Processes.Select(p => p.Id).ToArray();

        stream.Dispose();

        // Dispose starts the wind-down and Finished marks its end, so the processes are looked for
        // only after it. Linux keeps /proc/ID until an ended process is reaped, so a zombie would
        // fail here too.
        await stream.Finished.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.All(ids, id => Assert.False(Directory.Exists($"/proc/{id}"), $"Process {id} still runs."));
        Assert.Empty(session.Backend.OpenStreams);
    }

    [Fact]
    public async Task with_a_sound_output_the_sound_is_fed_from_the_first_picture_and_mute_and_pause_reach_it()
    {
        var output = new RecordingPcmOutput();
        await using var session = await VideoSession.StartAsync(new FfmpegVideoOptions { Audio = true }, () => output);
        session.Player.Url = session.Server.Storage(VideoSession.ClipPath);
        // Set before Play, so the output has to pick up a mute that is older than its first sound.
        session.Player.SetDirectAudioMute(0, true);

        session.Player.Play();
        // The pump writes the first block, then starts the output, on its own thread: wait for both.
        session.RunUntil(() => (output.BytesWritten > 0 && output.IsPlaying) || session.Errors.Count > 0, "the first sound");

        Assert.Empty(session.Errors);
        Assert.True(output.IsPlaying);
        Assert.True(output.IsMuted);
        Assert.Equal(1, session.StartedCount);

        session.Player.SetDirectAudioMute(0, false);
        session.Player.Pause();
        Assert.False(output.IsMuted);
        Assert.True(output.IsPaused);

        session.Player.Stop();
        // No frame runs after Stop, so the output must be disposed within that call.
        Assert.True(output.IsDisposed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task no_sound_process_runs_without_a_sound_output_or_when_the_player_wants_no_sound(bool backendHasSound, bool playerWantsSound)
    {
        await using var session = await VideoSession.StartAsync(
            new FfmpegVideoOptions { Audio = backendHasSound },
            backendHasSound ? () => new RecordingPcmOutput() : () => null);
        using var stream = (FfmpegVideoStream)session.Backend.Open(session.Server.Storage(VideoSession.ClipPath), new VideoStreamOptions(playerWantsSound, false));

        // The rate probe starts on a worker, so under load the first picture can come before it.
        var pictured = false;
        // The |= remembers a picture from an earlier pass, as TakeFrame can return null on later
        // ones. The error check stands alone, since && binds tighter than ||.
        session.RunUntil(() => (pictured |= stream.TakeFrame() is not null) && stream.Processes.Count >= 2 || stream.Error is not null, "the first picture and the probe");

        Assert.Null(stream.Error);
        Assert.False(stream.HasSound);
        Assert.Equal(2, stream.Processes.Count);
    }
}
