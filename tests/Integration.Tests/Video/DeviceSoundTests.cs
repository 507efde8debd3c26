using Engine.Desktop.Video;
using Engine.Logging;
using Engine.Video;
using Integration.Tests.Support;

namespace Integration.Tests.Video;

/// <summary>
/// The backend on this machine's sound device. Build machines have none: the backend must say so once and
/// play pictures without a sound process; with a device, the sound process runs beside the pictures.
/// </summary>
public class DeviceSoundTests
{
    [Fact]
    public async Task the_sound_process_runs_exactly_when_the_machine_has_a_sound_device()
    {
        await using var server = await LiveServer.StartAsync();
        File.WriteAllBytes(Path.Combine(server.Site, "storage", "tiny.mp4"), VideoClips.Tiny);
        var sink = new MemoryLogSink();
        using var backend = new FfmpegVideoBackend(new FfmpegVideoOptions { Log = new Logger(sink) });
        using var stream = (FfmpegVideoStream)backend.Open(server.Storage("tiny.mp4"), new VideoStreamOptions(true, false));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (stream.TakeFrame() is null && stream.Error is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "No picture arrived.");
            Thread.Sleep(5);
        }

        Assert.Null(stream.Error);
        Assert.Equal(backend.PlaysSound, stream.HasSound);
        Assert.Equal(backend.PlaysSound ? 0 : 1, sink.Messages.Count(m => m.Contains(FfmpegVideoBackend.NoSoundDevice, StringComparison.Ordinal)));
    }
}
