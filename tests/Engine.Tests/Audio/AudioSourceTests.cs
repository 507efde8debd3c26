/*
 * Checks how an audio source keeps playing time, reports its state and drives its backend voice.
 * Each test builds an AudioWorld, gets a source with a half-second clip, then steps the headless
 * host by whole frames. A frame is 1/60 s, so the clip lasts 30 frames, and tests often stop at
 * frame 29 and take one more step to pin the exact end. Tests about voice commands pass in a
 * RecordingAudioBackend and compare its Transport list, which leaves out volume calls.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void a_clip_plays_until_the_frame_in_which_its_length_is_reached_even_for_a_behaviour_updated_first()
    {
        using var world = new AudioWorld();
        var clip = world.HalfSecondClip();
        // The watcher is created before the source so that its Update comes first. If playing time
        // moved on only in the source's own update, the watcher would see the end one frame late.
        var watcher = world.Context.CreateGameObject("Watcher").AddComponent<PlayWatcher>();
        var source = world.Source(clip);
        world.Host.Step();

        source.Play();
        watcher.Source = source;
        // Taken after Play and before any further frame, so it is the zero point for the 30 frames
        // counted below.
        var playedFrom = world.Context.Clock.FrameCount;
        world.Host.RunFrames(29);

        Assert.True(source.IsPlaying);
        Assert.Equal(29 / 60f, source.Time, 4);
        Assert.Null(watcher.StoppedAtFrame);

        world.Host.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // The watcher must see the stop in the very frame in which 30/60 s is reached, not in
        // frame 31.
        Assert.Equal(playedFrom + 30, watcher.StoppedAtFrame);
    }

    [Fact]
    public void a_looping_clip_keeps_playing_and_the_voice_starts_over_at_each_pass()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        source.Loop = true;

        source.Play();
        // 95 frames are three full passes of 30 and 5 frames of the fourth, hence a time of 5/60
        // s.
        world.Host.RunFrames(95);

        Assert.True(source.IsPlaying);
        Assert.Equal(5 / 60f, source.Time, 4);
        // One Play comes from the call above and three from the wraps at frames 30, 60 and 90. The
        // loop is restarted by the engine with a new Play, with no Stop in between and on the same
        // voice.
        Assert.Equal(["CreateVoice click -> 1", "SetLooping 1 True", "Play 1", "Play 1", "Play 1", "Play 1"], backend.Transport());
    }

    [Fact]
    public void turning_looping_off_lets_the_current_pass_finish()
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());
        source.Loop = true;
        source.Play();
        // Frame 40 is 10 frames into the second pass. The 19 frames after looping is turned off
        // bring that pass to 29, and one more step ends it.
        world.Host.RunFrames(40);

        source.Loop = false;
        world.Host.RunFrames(19);
        Assert.True(source.IsPlaying);
        world.Host.Step();

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void stop_ends_playing_at_once_and_play_starts_from_the_beginning_again()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        source.Play();
        world.Host.RunFrames(10);

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        world.Host.RunFrames(29);
        Assert.True(source.IsPlaying);
        world.Host.Step();
        Assert.False(source.IsPlaying);
        // The second Play reuses voice 1 but sends the looping flag again. The first Stop comes
        // from the call to Stop, the last from the clip reaching its end.
        Assert.Equal(["CreateVoice click -> 1", "SetLooping 1 False", "Play 1", "Stop 1", "SetLooping 1 False", "Play 1", "Stop 1"], backend.Transport());
    }

    [Fact]
    public void a_pause_holds_the_place_for_any_time_and_unpause_plays_the_rest()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        source.Play();
        // 12 frames are 0.2 s. The 120 paused frames must add nothing, so 17 more reach frame 29
        // of the clip and the next step ends it.
        world.Host.RunFrames(12);

        source.Pause();
        world.Host.RunFrames(120);

        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 4);

        source.UnPause();
        world.Host.RunFrames(17);
        Assert.True(source.IsPlaying);
        world.Host.Step();
        Assert.False(source.IsPlaying);
        // UnPause must send Resume and not Play, which would start the voice from the beginning
        // while the source's time went on from 0.2 s.
        Assert.Equal(["CreateVoice click -> 1", "SetLooping 1 False", "Play 1", "Pause 1", "Resume 1", "Stop 1"], backend.Transport());
    }

    [Fact]
    public void unpause_without_a_pause_and_pause_after_the_end_change_nothing()
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());

        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Play();
        world.Host.RunFrames(30);
        // The clip ended at frame 30, so this Pause must not leave a paused state behind that the
        // UnPause after it could bring back to life.
        source.Pause();
        source.UnPause();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// The string names the case and is passed to the asserts as their message, so a failure tells
    /// which way of turning off broke.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> WaysToTurnOff => new()
    {
        { "disabled", s => s.Enabled = false },
        { "object deactivated", s => s.GameObject.SetActive(false) },
        { "destroyed", s => s.Destroy(s) },
        { "object destroyed", s => s.Destroy(s.GameObject) },
    };

    [Theory]
    [MemberData(nameof(WaysToTurnOff))]
    public void a_source_that_stops_running_stops_its_voice_and_does_not_resume_by_itself(string way, Action<AudioSource> turnOff)
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        // Looping rules out the clip's own end as the reason for the stop.
        source.Loop = true;
        source.Play();
        world.Host.Step();

        turnOff(source);
        // The step comes before the asserts, so a way of turning off that takes effect only during
        // a frame passes as well.
        world.Host.Step();

        Assert.False(source.IsPlaying, way);
        Assert.Contains("Stop 1", backend.Transport());
        // Only the disabled and deactivated cases go on. Both switches are turned back on for
        // either case, since setting the one that was already on does no harm.
        if (!source.IsDestroyed)
        {
            source.GameObject.SetActive(true);
            source.Enabled = true;
            world.Host.RunFrames(2);
            Assert.False(source.IsPlaying, way);
        }
    }

    [Fact]
    public void a_destroyed_source_releases_its_voice()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        source.Play();

        world.Context.Destroy(source.GameObject);
        world.Host.Step();

        // The order matters: the voice is stopped first and released after that.
        Assert.Equal(["Stop 1", "ReleaseVoice 1"], backend.Transport().TakeLast(2));
    }

    [Fact]
    public void play_on_awake_starts_the_clip_each_time_the_source_is_enabled()
    {
        using var world = new AudioWorld();
        var clip = world.HalfSecondClip();
        // The object is inactive while the clip and the flag are set. On an active object the
        // source would be enabled on being added, before it had a clip to start.
        var go = world.Inactive("Speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);

        go.SetActive(true);
        Assert.True(source.IsPlaying);

        world.Host.RunFrames(30);
        Assert.False(source.IsPlaying);
        // The clip has run out by itself here, so only the switch from off to on can start it
        // again.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void a_source_that_cannot_play_says_why_and_stays_quiet()
    {
        using var world = new AudioWorld();
        var clip = world.HalfSecondClip();
        var silent = world.Context.CreateGameObject("NoClip").AddComponent<AudioSource>();
        var disabled = world.Source(clip, "Off");
        disabled.Enabled = false;

        silent.Play();
        disabled.Play();

        Assert.False(silent.IsPlaying);
        Assert.False(disabled.IsPlaying);
        // The whole list is compared, so each refused Play must warn exactly once, in call order.
        Assert.Equal(
            ["AudioSource on \"NoClip\" has no clip to play.", "AudioSource on \"Off\" is not enabled and active, so it cannot play."],
            world.Warnings);
    }

    [Fact]
    public void changing_the_clip_stops_the_old_one_and_plays_the_new_one_on_a_new_voice()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source(world.HalfSecondClip());
        // The new clip lasts 2 s. Still playing after 60 frames shows that its own length counts,
        // as the half-second clip would have ended at frame 30.
        world.WriteAsset("sounds/long.wav", WavFile.Tone(8000, 1, 16, 2));
        source.Play();
        world.Host.RunFrames(10);

        source.Clip = world.Context.Assets.Load<AudioClip>("sounds/long.wav");
        Assert.False(source.IsPlaying);
        source.Play();
        world.Host.RunFrames(60);

        Assert.True(source.IsPlaying);
        // Skips the CreateVoice, SetLooping and Play of the first clip. The old voice must be
        // released before the new one is made.
        Assert.Equal(["Stop 1", "ReleaseVoice 1", "CreateVoice long -> 2"], backend.Transport().Skip(3).Take(3));
    }

    [Fact]
    public void the_silent_backend_is_the_default_and_keeps_time_all_the_same()
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());

        source.Play();
        world.Host.RunFrames(15);

        Assert.IsType<SilentAudioBackend>(world.Context.Audio);
        // The backend reports that it is not ready, yet the source reaches 15/60 = 0.25 s, so
        // playing time must come from the frames and not from the backend.
        Assert.False(world.Context.Audio.IsReady);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 4);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void an_instantiated_source_copies_its_settings_but_not_its_voice_or_playing_state()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var original = world.Source(world.HalfSecondClip());
        original.Volume = 0.3f;
        original.Loop = true;
        original.Play();

        var clone = world.Context.Instantiate(original);

        Assert.Equal((original.Clip, 0.3f, true), (clone.Clip, clone.Volume, clone.Loop));
        Assert.False(clone.IsPlaying);
        clone.Play();
        // The recording backend numbers voices from 1 and the original holds voice 1, so id 2
        // shows that the clone made its own voice on its first Play.
        Assert.Equal(new AudioVoice(2), clone.Voice);
        Assert.True(original.IsPlaying);
    }
}
