/*
 * Checks that the trigger plays its AudioSource while a float variable is below the threshold and
 * stops it otherwise. The scene puts source and trigger on one object and ties the trigger to the
 * asset variables/HP, stored as 5 against a constant threshold of 10, so the sound starts without
 * help. Tests change the value on the loaded asset, which the running trigger reads too, and then
 * step the host before looking at the source.
 */
using Engine.Audio;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class VariableAudioTriggerTests : IDisposable
{
    private readonly ContentFolder content = new ContentFolder()
        .Asset("variables/HP", """{"type": "FloatVariable", "settings": {"Value": 5}}""")
        .Scene("Alarm", """
        {
          "objects": [
            {"name": "Alarm", "components": [
              {"type": "AudioSource", "settings": {"Clip": {"asset": "sounds/beep.wav"}}},
              {"type": "VariableAudioTrigger", "settings": {
                "AudioSource": {"ref": "Alarm", "component": "AudioSource"},
                "Variable": {"asset": "variables/HP"},
                "LowThreshold": {"ConstantValue": 10}
              }}
            ]}
          ]
        }
        """);

    public VariableAudioTriggerTests()
    {
        // The clip must outlast each test, or its natural end would look like a stop by the
        // trigger; the longest run here is 30 frames.
        SilentWav.WriteTo(content, "sounds/beep.wav", seconds: 5);
    }

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(5f, true)]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    [InlineData(15f, false)]
    public void The_sound_plays_below_the_threshold_and_stops_at_or_above_it(float value, bool playing)
    {
        var world = new TestWorld(content);
        world.Load("Alarm");
        world.Host.Step();
        var source = world.Find<AudioSource>("Alarm");
        var before = source.IsPlaying;

        world.Context.Assets.Load<FloatVariable>("variables/HP").Value = value;
        world.Host.Step();

        // The leading true proves the sound was running at the stored 5, so a false after it is a
        // real stop. A value of exactly 10 counts as not below the threshold.
        Assert.Equal([true, playing], new[] { before, source.IsPlaying });
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_sound_already_playing_is_not_started_over()
    {
        var world = new TestWorld(content);
        world.Load("Alarm");

        world.Host.RunFrames(30);

        // A sound begun in the first frame has played about 29 of the 30 frames at 60 per second;
        // one restarted every frame would stay near zero.
        Assert.True(world.Find<AudioSource>("Alarm").Time >= 29f / 60f);
    }

    [Fact]
    public void A_sound_stopped_at_the_threshold_starts_again_when_the_value_drops()
    {
        var world = new TestWorld(content);
        world.Load("Alarm");
        var hp = world.Context.Assets.Load<FloatVariable>("variables/HP");
        var source = world.Find<AudioSource>("Alarm");
        var seen = new List<bool>();

        foreach (var value in new[] { 10f, 3f })
        {
            hp.Value = value;
            world.Host.Step();
            seen.Add(source.IsPlaying);
        }

        Assert.Equal([false, true], seen);
    }
}
