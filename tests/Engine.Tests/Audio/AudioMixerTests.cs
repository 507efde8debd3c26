/*
 * Tests how a mixer turns decibel levels into gains and how a source combines them with its own
 * volume. The Mixer helper builds a mixer with one group driven by a parameter and one without,
 * and the tests change levels through SetFloat. Results are read from the mixer, from the source's
 * EffectiveVolume, or from a RecordingAudioBackend that shows which volume was really sent on. A
 * mixer change reaches the backend with a host step, so tests that look there must step first.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Music follows the MusicVolume parameter; Effects names none and so has no level to follow.
    /// </summary>
    private static AudioMixer Mixer(AudioWorld world, float musicDecibels = 0f)
    {
        var mixer = world.Context.Assets.Create<AudioMixer>("Main");
        mixer.Groups.Add(new AudioMixerGroup { Name = "Music", VolumeParameter = "MusicVolume" });
        mixer.Groups.Add(new AudioMixerGroup { Name = "Effects" });
        mixer.Parameters.Add(new AudioMixerParameter { Name = "MusicVolume", Value = musicDecibels });
        return mixer;
    }

    /// <summary>
    /// The gain is 10^(dB/20), so -20 gives 0.1 and -6.0206 gives 0.5. At -80 the formula would
    /// still give 0.0001, but silence is expected from there down. Five decimals are just enough to
    /// tell these two apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void a_group_gain_is_ten_to_the_level_over_twenty_and_silence_from_minus_eighty(float decibels, float gain)
    {
        using var world = new AudioWorld();
        var mixer = Mixer(world);

        Assert.True(mixer.SetFloat("MusicVolume", decibels));

        Assert.True(mixer.TryGetGroupGain("Music", out var actual));
        Assert.Equal(gain, actual, 5);
    }

    /// <summary>
    /// Parameter names are case-sensitive and NaN is no valid level. A refused call returns false,
    /// leaves the last good value of -12.5 in place and does not add the unknown name as a new
    /// parameter.
    /// </summary>
    [Fact]
    public void a_set_parameter_reads_back_and_an_unknown_one_is_refused_with_nothing_changed()
    {
        using var world = new AudioWorld();
        var mixer = Mixer(world, -3f);

        Assert.True(mixer.SetFloat("MusicVolume", -12.5f));
        Assert.True(mixer.GetFloat("MusicVolume", out var read));
        Assert.Equal(-12.5f, read);

        Assert.False(mixer.SetFloat("musicvolume", 0f));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.GetFloat("MusicVolume", out read));
        Assert.Equal(-12.5f, read);
        Assert.Single(mixer.Parameters);
    }

    [Fact]
    public void a_source_plays_at_its_volume_times_its_group_gain_and_follows_later_changes()
    {
        var backend = new RecordingAudioBackend();
        using var world = new AudioWorld(backend);
        var mixer = Mixer(world, -6.0206f);
        var source = world.Source(world.HalfSecondClip());
        source.Volume = 0.8f;
        source.Mixer = mixer;
        source.MixerGroup = "Music";
        source.Loop = true;

        source.Play();
        // Source volume 0.8 times group gain 0.5 gives 0.4, already sent when Play returns.
        Assert.Equal(0.4f, backend.Volumes[1], 4);

        mixer.SetFloat("MusicVolume", -80f);
        world.Host.Step();
        Assert.Equal(0f, backend.Volumes[1]);

        // The group is back at gain 1, so the silence below can come only from Mute. Muting does
        // not stop playback.
        mixer.SetFloat("MusicVolume", 0f);
        source.Mute = true;
        world.Host.Step();
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.Equal(0f, backend.Volumes[1]);
        Assert.True(source.IsPlaying);

        source.Mute = false;
        // No step is needed here: changing the source itself updates the backend at once, and the
        // volume returns to 0.8 times 1.
        Assert.Equal(0.8f, backend.Volumes[1], 4);
    }

    /// <summary>
    /// The Music level of -20 decibels is a decoy: if it leaked into these cases, the result would
    /// be 0.05 instead of 0.5.
    /// </summary>
    [Theory]
    [InlineData("Effects", 0.5f)]
    [InlineData("", 0.5f)]
    public void a_group_without_a_volume_parameter_or_no_group_plays_at_the_source_volume(string group, float expected)
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());
        source.Volume = 0.5f;
        source.Mixer = Mixer(world, -20f);
        source.MixerGroup = group;

        Assert.Equal(expected, source.EffectiveVolume, 5);
    }

    /// <summary>
    /// Playing and then running five frames gives the source several occasions to look up the
    /// missing group, yet the warning may appear once only.
    /// </summary>
    [Fact]
    public void an_unknown_group_plays_at_full_group_volume_with_one_warning()
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());
        source.Mixer = Mixer(world, -20f);
        source.MixerGroup = "Voices";

        source.Play();
        world.Host.RunFrames(5);

        Assert.Equal(1f, source.EffectiveVolume);
        Assert.Equal(["AudioSource on \"Speaker\": mixer Main has no group \"Voices\"; it plays at full volume."], world.Warnings);
    }

    /// <summary>
    /// NaN needs a rule of its own, because its comparisons are all false and an ordinary clamp
    /// lets it through. It becomes 0, so a broken value is silent rather than loud.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void a_volume_outside_zero_to_one_is_held_to_the_range(float set, float kept)
    {
        using var world = new AudioWorld();
        var source = world.Source(world.HalfSecondClip());

        source.Volume = set;

        Assert.Equal(kept, source.Volume);
    }
}
