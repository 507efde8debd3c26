/*
 * Exercises RaylibAudioBackend directly and, in the last test, beneath AudioSource components
 * stepped by a headless host. The tests pass with or without an audio device because expectations
 * are phrased through IsReady: a started voice plays exactly when the device is ready, and
 * otherwise NoDeviceWarning is the one warning expected. Where the log matters, a MemoryLogSink
 * captures it. Clips come from TestSounds, and those that must still be playing when asked are
 * made seconds long.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Hosting;
using Engine.Logging;

namespace Desktop.Tests.Audio;

/// <summary>
/// The desktop backend on the machine the tests run on. Without a sound card (the build machines) it must
/// say so once and then accept everything silently; with one, a played sound must report playing.
/// </summary>
public class RaylibAudioBackendTests
{
    [Fact]
    public void the_device_state_is_reported_once_however_many_clips_are_played_and_every_call_is_accepted()
    {
        var sink = new MemoryLogSink();
        using var backend = new RaylibAudioBackend(new Logger(sink));
        // LongSeconds * i / 5 gives tones of 2, 4, 6, 8 and 10 seconds, so even the shortest
        // outlasts the checks that follow its start.
        var clips = Enumerable.Range(1, 5).Select(i => TestSounds.Tone("tone" + i, TestSounds.LongSeconds * i / 5)).ToArray();
        var voices = new List<AudioVoice>();

        foreach (var clip in clips)
        {
            backend.LoadClip(clip);
            var voice = backend.CreateVoice(clip);
            voices.Add(voice);
            backend.SetVolume(voice, 0.5f);
            backend.SetLooping(voice, true);
            backend.Play(voice);
            // Without a device both sides are false; with one, both must be true straight after
            // Play.
            Assert.Equal(backend.IsReady, backend.IsVoicePlaying(voice));
            backend.Pause(voice);
            Assert.False(backend.IsVoicePlaying(voice));
            // Resumed so that, on a ready device, the last voice is running again when Stop is
            // checked after the loop.
            backend.Resume(voice);
        }

        // Voices must be distinct and real even when there is no device, so callers can hold and
        // compare them without asking IsReady first.
        Assert.Equal(voices.Count, voices.Distinct().Count());
        Assert.DoesNotContain(AudioVoice.None, voices);
        if (backend.IsReady)
        {
            Assert.Empty(sink.MessagesAt(LogLevel.Warning));
            backend.Stop(voices[^1]);
            Assert.False(backend.IsVoicePlaying(voices[^1]));
        }
        else
        {
            // Five clips were loaded and played, yet the missing device may be reported only once.
            Assert.Equal([RaylibAudioBackend.NoDeviceWarning], sink.MessagesAt(LogLevel.Warning));
            Assert.All(voices, v => Assert.False(backend.IsVoicePlaying(v)));
        }

        foreach (var voice in voices)
        {
            // Releasing twice and playing a released voice must be accepted quietly; the error
            // check after the loop would show a complaint.
            backend.Stop(voice);
            backend.ReleaseVoice(voice);
            backend.ReleaseVoice(voice);
            backend.Play(voice);
        }

        backend.UnloadClip(clips[0]);
        backend.UnloadClip(clips[0]);
        Assert.Empty(sink.MessagesAt(LogLevel.Error));
        // Checked again at the end, so the late calls on released voices and unloaded clips cannot
        // have added a second warning.
        Assert.True(sink.MessagesAt(LogLevel.Warning).Count <= 1);
    }

    [Fact]
    public void a_clip_the_device_cannot_decode_is_reported_once_and_stays_silent_and_without_a_device_it_is_never_decoded()
    {
        var sink = new MemoryLogSink();
        using var backend = new RaylibAudioBackend(new Logger(sink));
        var filler = TestSounds.FillerOgg("filler");

        // Two voices on one undecodable clip, yet a single warning is expected: the failure must
        // be remembered past the first voice.
        var first = backend.CreateVoice(filler);
        var second = backend.CreateVoice(filler);
        backend.Play(first);
        backend.Play(second);

        Assert.False(backend.IsVoicePlaying(first));
        var warnings = sink.MessagesAt(LogLevel.Warning);
        // Without a device the decoding message must be absent, which shows that the clip's
        // samples were not tried.
        Assert.Equal(
            backend.IsReady ? ["Sound filler cannot be played: its samples could not be decoded. It stays silent."] : [RaylibAudioBackend.NoDeviceWarning],
            warnings);
    }

    [Fact]
    public void an_unloaded_clip_takes_its_voices_with_it_and_a_new_voice_loads_it_again()
    {
        using var backend = new RaylibAudioBackend(new Logger());
        var clip = TestSounds.Tone("tone", TestSounds.LongSeconds);
        // There is no LoadClip call here or after the unload, so CreateVoice has to load the clip
        // by itself both times.
        var before = backend.CreateVoice(clip);

        backend.UnloadClip(clip);
        // The old voice lost its clip with the unload; playing it must neither throw nor bring the
        // clip back for it.
        backend.Play(before);
        var after = backend.CreateVoice(clip);
        backend.Play(after);

        Assert.False(backend.IsVoicePlaying(before));
        Assert.Equal(backend.IsReady, backend.IsVoicePlaying(after));
    }

    [Fact]
    public void backends_share_the_device_and_closing_one_leaves_the_other_working()
    {
        var clip = TestSounds.Tone("tone", TestSounds.LongSeconds);
        var firstLog = new MemoryLogSink();
        var secondLog = new MemoryLogSink();
        var first = new RaylibAudioBackend(new Logger(firstLog));
        using var second = new RaylibAudioBackend(new Logger(secondLog));
        first.Play(first.CreateVoice(clip));

        first.Dispose();
        // The second Dispose must not give up the shared device once more, or it could close
        // beneath the other backend.
        first.Dispose();
        // Created after the first backend closed, so this proves that the second can still load
        // and start a clip, not just finish an old one.
        var voice = second.CreateVoice(clip);
        second.Play(voice);

        Assert.False(first.IsReady);
        Assert.Equal(second.IsReady, second.IsVoicePlaying(voice));
        Assert.Equal(second.IsReady ? [] : [RaylibAudioBackend.NoDeviceWarning], secondLog.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void calls_after_dispose_are_accepted_and_do_nothing()
    {
        var backend = new RaylibAudioBackend(new Logger());
        var clip = TestSounds.Tone("tone", TestSounds.LongSeconds);
        var voice = backend.CreateVoice(clip);
        backend.Play(voice);

        backend.Dispose();
        backend.Play(voice);
        backend.SetVolume(voice, 1f);
        // A disposed backend must still hand out a voice without throwing, though nothing will
        // sound on it.
        var late = backend.CreateVoice(clip);
        backend.Play(late);

        Assert.False(backend.IsReady);
        Assert.False(backend.IsVoicePlaying(voice));
        Assert.False(backend.IsVoicePlaying(late));
    }

    [Fact]
    public void sources_on_the_desktop_backend_keep_game_time_with_one_warning_at_most()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        using var backend = new RaylibAudioBackend(log);
        // The engine and the backend write to the same log, so the final checks cover warnings and
        // errors from both.
        var context = new EngineContext(new EngineOptions { Log = log, Audio = backend });
        var host = new HeadlessHost(context);
        context.Scenes.CreateScene("Test");
        var clip = TestSounds.Tone("click", 0.5);
        var sources = Enumerable.Range(0, 4).Select(i => context.CreateGameObject("Speaker" + i).AddComponent<AudioSource>()).ToArray();
        foreach (var source in sources)
        {
            source.Clip = clip;
            source.Play();
        }

        // The 0.5 second clip must survive 29 frames and end on the 30th, which fits frames of
        // 1/60 second: 29/60 is about 0.483 and 30/60 is 0.5.
        host.RunFrames(29);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        host.Step();

        // The game clock ended the clip, so the engine stopped the voice whatever the device had left.
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.All(sources, s => Assert.False(backend.IsVoicePlaying(s.Voice)));
        Assert.Same(backend, context.Audio);
        Assert.Equal(backend.IsReady ? [] : [RaylibAudioBackend.NoDeviceWarning], sink.MessagesAt(LogLevel.Warning));
        Assert.Empty(sink.MessagesAt(LogLevel.Error));
    }
}
