/*
 * Checks the two components that write a FloatVariable into an exposed AudioMixer parameter.
 * AudioParameterSetter places the variable between Min and Max and reads a curve at that fraction,
 * while AudioVolumeSetter converts a linear volume to decibels. The scene-based tests set the
 * variable before loading, run one frame and read the mixer back; the other two build the mixer in
 * code for an empty range and a missing parameter.
 */
using Engine.Audio;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class AudioSetterTests : IDisposable
{
    /// <summary>
    /// Both parameters start at 5, which is none of the expected decibel values, so a setter that
    /// wrote nothing would fail the tests.
    /// </summary>
    private const string Mixer = """
        {"type": "AudioMixer", "settings": {
          "Groups": [{"Name": "Music", "VolumeParameter": "MusicVolume"}],
          "Parameters": [{"Name": "MusicVolume", "Value": 5}, {"Name": "Wind", "Value": 5}]
        }}
        """;

    private readonly ContentFolder content = new ContentFolder()
        .Asset("audio/Main", Mixer)
        .Asset("variables/Speed", """{"type": "FloatVariable"}""")
        .Asset("variables/MusicLevel", """{"type": "FloatVariable"}""")
        .Scene("Sound", """
        {
          "objects": [
            {"name": "Wind", "components": [{"type": "AudioParameterSetter", "settings": {
              "Mixer": {"asset": "audio/Main"},
              "ParameterName": "Wind",
              "Variable": {"asset": "variables/Speed"},
              "Min": {"ConstantValue": 0},
              "Max": {"ConstantValue": 10},
              "Curve": {"Keys": [{"Time": 0, "Value": -80}, {"Time": 1, "Value": 0}]}
            }}]},
            {"name": "Music", "components": [{"type": "AudioVolumeSetter", "settings": {
              "Mixer": {"asset": "audio/Main"},
              "ParameterName": "MusicVolume",
              "Variable": {"asset": "variables/MusicLevel"}
            }}]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// With Min 0 and Max 10, a speed of 2.5 lies at 0.25, where the curve from -80 to 0 gives -60.
    /// Speeds of -5 and 20 are held to the ends, giving -80 and 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(2.5f, -60f)]
    [InlineData(5f, -40f)]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    public void A_parameter_setter_reads_the_curve_where_the_variable_lies_between_min_and_max(float speed, float decibels)
    {
        var world = new TestWorld(content);
        world.Context.Assets.Load<FloatVariable>("variables/Speed").Value = speed;
        world.Load("Sound");
        world.Host.Step();

        Assert.True(world.Context.Assets.Load<AudioMixer>("audio/Main").GetFloat("Wind", out var set));
        Assert.Equal(decibels, set, 4);
    }

    /// <summary>
    /// Decibels are 20 times the base-10 logarithm of the volume: 0.1 gives -20 and 0.5 gives
    /// -6.0206. The logarithm has no finite value at 0 or below, so those cases land on a floor of
    /// -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    public void A_volume_setter_turns_a_linear_volume_into_decibels_and_silence_at_zero_or_less(float volume, float decibels)
    {
        var world = new TestWorld(content);
        world.Context.Assets.Load<FloatVariable>("variables/MusicLevel").Value = volume;
        world.Load("Sound");
        world.Host.Step();
        var mixer = world.Context.Assets.Load<AudioMixer>("audio/Main");

        Assert.True(mixer.GetFloat("MusicVolume", out var set));
        Assert.Equal(decibels, set, 4);
        Assert.True(mixer.TryGetGroupGain("Music", out var gain));
        // At -80 dB the usual conversion gives a gain of 0.0001, which still differs from 0 at
        // four decimals, so the mixer has to treat that level as complete silence.
        Assert.Equal(Math.Max(volume, 0f), gain, 4);
    }

    [Fact]
    public void An_empty_range_reads_the_start_of_the_curve_whatever_the_value()
    {
        var world = new TestWorld();
        var mixer = world.Create<AudioMixer>("Mixer");
        mixer.Parameters.Add(new AudioMixerParameter { Name = "Wind", Value = 5 });
        var speed = world.Create<FloatVariable>();
        world.Spawn<AudioParameterSetter>("Wind", s =>
        {
            s.Mixer = mixer;
            s.ParameterName = "Wind";
            s.Variable = speed;
            // Min and Max are equal, so working out a fraction would divide by zero; the expected
            // position is 0, where the curve reads -80, even for 50, which lies above the range.
            s.Min = new FloatReference(3f);
            s.Max = new FloatReference(3f);
            s.Curve = Engine.Curves.ValueCurve.Linear(-80f, 0f);
        });
        var seen = new List<float>();

        foreach (var value in new[] { 3f, 50f, -50f })
        {
            speed.Value = value;
            world.Host.Step();
            mixer.GetFloat("Wind", out var set);
            seen.Add(set);
        }

        Assert.Equal([-80f, -80f, -80f], seen);
    }

    [Fact]
    public void A_parameter_the_mixer_does_not_expose_is_reported_once()
    {
        var world = new TestWorld();
        var mixer = world.Create<AudioMixer>("Mixer");
        world.Spawn<AudioVolumeSetter>("Music", s =>
        {
            s.Mixer = mixer;
            s.ParameterName = "Missing";
            s.Variable = world.Create<FloatVariable>();
        });

        world.Host.RunFrames(3);

        Assert.Equal(
            ["AudioVolumeSetter on \"Music\": mixer Mixer has no exposed parameter \"Missing\", so nothing is set."],
            world.Log.MessagesAt(Engine.Logging.LogLevel.Warning));
    }
}
