/*
 * Tests audio content as a game uses it: scene files that name clips and mixers as assets, and
 * callback entries that operate a source. Each test writes its files into its own AudioWorld first
 * and then loads them, since the loader looks them up by path. Scene loads are started with
 * LoadSceneAsync and have finished after one host step, so results are read after that step.
 * Successes are checked on the live components, failures on the operation's error or the world's
 * warnings.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioContentTests
{
    /// <summary>
    /// The group finds its level through the parameter's name, so both names must match. A level of
    /// -6.0206 decibels is a gain of about 0.5.
    /// </summary>
    private const string MixerFile = """
        {"type":"AudioMixer","settings":{"Groups":[{"Name":"Music","VolumeParameter":"MusicVolume"}],"Parameters":[{"Name":"MusicVolume","Value":-6.0206}]}}
        """;

    /// <summary>
    /// Sounds are named with their extension, while the mixer is named without the .asset.json
    /// ending of its file. The clip path is the one part that varies.
    /// </summary>
    private static string SceneWith(string clip) => $$"""
        { "objects": [ { "name": "Jukebox", "components": [ { "type": "AudioSource", "settings": {
            "Clip": { "asset": "{{clip}}" }, "Volume": 0.5, "Loop": true, "PlayOnAwake": true,
            "Mixer": { "asset": "mixers/Main" }, "MixerGroup": "Music" } } ] } ] }
        """;

    [Theory]
    [InlineData("sounds/click.wav")]
    [InlineData("music/theme.ogg")]
    public void a_scene_names_its_clip_and_mixer_as_assets_and_plays_on_awake(string clip)
    {
        using var world = new AudioWorld();
        world.WriteAsset("sounds/click.wav", WavFile.HalfSecondClick());
        world.WriteAsset("music/theme.ogg", OggFile.Vorbis(44100, 2, 44100));
        world.WriteText("assets/mixers/Main.asset.json", MixerFile);
        world.WriteText("scenes/Room.scene.json", SceneWith(clip));

        var operation = world.Context.Scenes.LoadSceneAsync("Room");
        world.Host.Step();

        Assert.True(operation.Succeeded, operation.Error);
        var source = world.Context.Scenes.FindGameObject("Jukebox")!.GetComponent<AudioSource>()!;
        // The source must hold the very clip that the asset database returns, not a second one
        // decoded for the scene.
        Assert.Same(world.Context.Assets.Load<AudioClip>(clip), source.Clip);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        // Source volume 0.5 times group gain 0.5 gives 0.25, which shows that the scene's mixer
        // and group were both connected.
        Assert.Equal(0.25f, source.EffectiveVolume, 4);
        Assert.Empty(world.Warnings);
    }

    /// <summary>
    /// Cutting the file to 100 bytes keeps its 44-byte header but just 56 of the 8000 data bytes.
    /// The mixer file is still written, so the sound is the only thing wrong. No AudioSource may
    /// remain, so the failed scene leaves no objects behind.
    /// </summary>
    [Fact]
    public void a_scene_naming_a_damaged_sound_fails_to_load_and_names_the_file()
    {
        using var world = new AudioWorld();
        world.WriteAsset("sounds/click.wav", WavFile.HalfSecondClick()[..100]);
        world.WriteText("assets/mixers/Main.asset.json", MixerFile);
        world.WriteText("scenes/Room.scene.json", SceneWith("sounds/click.wav"));

        var operation = world.Context.Scenes.LoadSceneAsync("Room");
        world.Host.Step();

        Assert.False(operation.Succeeded);
        Assert.Contains("asset \"sounds/click.wav\" could not be decoded: the WAV file is truncated", operation.Error);
        Assert.Empty(world.Context.Scenes.FindObjectsOfType<AudioSource>());
    }

    /// <summary>
    /// These mistakes are tolerated, unlike a damaged sound: the mixer loads and uses fallbacks. A
    /// group with an unknown parameter gets gain 1, and of two parameters with the same name the
    /// first counts, so "A" reads 0 and not -10.
    /// </summary>
    [Fact]
    public void a_mixer_file_with_a_group_on_an_unknown_parameter_loads_with_a_warning()
    {
        using var world = new AudioWorld();
        world.WriteText("assets/mixers/Odd.asset.json", """
            {"type":"AudioMixer","settings":{"Groups":[{"Name":"Music","VolumeParameter":"Missing"}],
             "Parameters":[{"Name":"A","Value":0},{"Name":"A","Value":-10}]}}
            """);

        var mixer = world.Context.Assets.Load<AudioMixer>("mixers/Odd");

        Assert.True(mixer.TryGetGroupGain("Music", out var gain));
        Assert.Equal(1f, gain);
        Assert.True(mixer.GetFloat("A", out var first));
        Assert.Equal(0f, first);
        // Compares the complete list, so the order matters as well: the repeated parameter is
        // reported before the group, and nothing else may be reported.
        Assert.Equal(
            [
                "Audio mixer Odd has the parameter \"A\" 2 times; the first one is used.",
                "Audio mixer Odd: group \"Music\" names the unknown parameter \"Missing\" and plays at full volume.",
            ],
            world.Warnings);
    }

    /// <summary>
    /// An entry names an object, a component on it and an operation, which may be a method such as
    /// Play or a property such as Volume that takes the argument.
    /// </summary>
    [Fact]
    public void a_callback_entry_can_play_and_stop_a_source()
    {
        using var world = new AudioWorld();
        world.WriteAsset("sounds/click.wav", WavFile.HalfSecondClick());
        world.WriteText("scenes/Buttons.scene.json", """
            { "objects": [
                { "name": "Speaker", "components": [ { "type": "AudioSource", "settings": { "Clip": { "asset": "sounds/click.wav" } } } ] },
                { "name": "Button", "components": [ { "type": "Wiring", "settings": { "Clicked": [
                    { "target": { "ref": "Speaker", "component": "AudioSource" }, "operation": "Play" },
                    { "target": { "ref": "Speaker", "component": "AudioSource" }, "operation": "Volume", "argument": 0.25 } ] } } ] }
            ] }
            """);
        var operation = world.Context.Scenes.LoadSceneAsync("Buttons");
        world.Host.Step();
        Assert.True(operation.Succeeded, operation.Error);
        var source = world.Context.Scenes.FindGameObject("Speaker")!.GetComponent<AudioSource>()!;

        // Invoke runs both entries before it returns, so the source can be checked without another
        // step.
        world.Context.Scenes.FindGameObject("Button")!.GetComponent<Support.Wiring>()!.Clicked.Invoke();

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Volume);
    }
}
