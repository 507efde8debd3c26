/*
 * Tests what AudioClip reads from the headers of WAV and Ogg Vorbis files, and how it refuses
 * files it cannot play. WavFile and OggFile build the bytes in memory, so each table row can
 * control exactly one property or defect. Good rows go straight to AudioClip.FromBytes, while bad
 * rows are written as an asset and loaded, because the error must also name the asset. Two further
 * tests cover loading through the asset database and the checksum of Ogg pages.
 */
using Engine.Audio;
using Engine.Serialization;

namespace Engine.Tests.Audio;

public class AudioClipHeaderTests
{
    /// <summary>
    /// The lengths follow from the sizes. The stray-byte row has 32001 bytes at 4 per frame, so
    /// 8000 whole frames and 1 s, the odd byte ignored. The extensible row has 88200 bytes at 8 per
    /// frame, so 11025 frames and 0.25 s at 44100 Hz. For Vorbis it is samples over rate, 66150 /
    /// 44100 = 1.5 s. The chained row stays at 4000 / 8000 = 0.5 s, since the second stream adds
    /// nothing.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, float, int, int> GoodFiles => new()
    {
        { "16-bit mono", WavFile.Tone(8000, 1, 16, 0.5), AudioFormat.Wav, 0.5f, 1, 8000 },
        { "8-bit stereo", WavFile.Tone(11025, 2, 8, 0.2), AudioFormat.Wav, 0.2f, 2, 11025 },
        { "32-bit float stereo", WavFile.Tone(48000, 2, 32, 0.25), AudioFormat.Wav, 0.25f, 2, 48000 },
        { "odd-sized chunk before the data", WavFile.Build(WavFile.Pcm, 1, 8000, 16, new byte[16000], extraChunk: ("LIST", new byte[7])), AudioFormat.Wav, 1f, 1, 8000 },
        { "a stray byte that is not a whole frame", WavFile.Build(WavFile.Pcm, 2, 8000, 16, new byte[(8000 * 4) + 1]), AudioFormat.Wav, 1f, 2, 8000 },
        { "extensible fmt of float samples", WavFile.Build(0, 2, 44100, 32, new byte[44100 * 8 / 4], extensibleSubFormat: WavFile.Float), AudioFormat.Wav, 0.25f, 2, 44100 },
        { "Vorbis mono", OggFile.Vorbis(44100, 1, 66150), AudioFormat.OggVorbis, 1.5f, 1, 44100 },
        { "Vorbis stereo", OggFile.Vorbis(22050, 2, 11025), AudioFormat.OggVorbis, 0.5f, 2, 22050 },
        { "Vorbis with bytes after its last page", OggFile.Concat(OggFile.Vorbis(48000, 2, 96000), "junk"u8.ToArray()), AudioFormat.OggVorbis, 2f, 2, 48000 },
        { "Vorbis with a second stream chained after it", OggFile.Concat(OggFile.Vorbis(8000, 1, 4000), OggFile.Page(OggFile.Bos | OggFile.Eos, 999, 77, 0, new byte[20])), AudioFormat.OggVorbis, 0.5f, 1, 8000 },
    };

    /// <summary>
    /// The cuts are placed by the WAV layout: a 12-byte RIFF header, a 24-byte fmt chunk and an
    /// 8-byte data header make 44 bytes. Keeping 2000 bytes leaves 1956 of data, keeping 36 ends
    /// right after fmt, and keeping 30 ends inside it. In the damaged Ogg row, byte 40 lies in the
    /// body of the first page, so the page still looks whole but its checksum no longer matches.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "the file is empty" },
        { "text", "not a sound at all"u8.ToArray(), "not a WAV or Ogg Vorbis file" },
        { "RIFF of another kind", OggFile.Concat("RIFF"u8.ToArray(), new byte[4], "AVI LIST"u8.ToArray()), "does not name WAVE" },
        { "WAV cut in its data", WavFile.HalfSecondClick()[..2000], "truncated: its data chunk declares 8000 bytes but 1956 are present" },
        { "WAV cut after its header", WavFile.HalfSecondClick()[..36], "no data chunk" },
        { "WAV cut in its fmt chunk", WavFile.HalfSecondClick()[..30], "truncated inside its fmt chunk" },
        { "WAV of 24-bit samples", WavFile.Build(WavFile.Pcm, 1, 8000, 24, new byte[300]), "24-bit PCM" },
        { "extensible WAV of 24-bit samples", WavFile.Build(0, 2, 8000, 24, new byte[600], extensibleSubFormat: WavFile.Pcm), "24-bit PCM" },
        { "WAV of a compressed format", WavFile.Build(2, 1, 8000, 4, new byte[300]), "format tag 2" },
        { "WAV without channels", WavFile.Build(WavFile.Pcm, 0, 8000, 16, new byte[300]), "0 channels" },
        { "Ogg cut inside its last page", OggFile.Vorbis(44100, 2, 44100)[..^30], "ends before the last page" },
        { "Ogg whose last page is not the end", OggFile.Vorbis(44100, 2, 44100, lastFlags: 0), "ends before the last page" },
        { "Ogg with a damaged first page", Damage(OggFile.Vorbis(44100, 2, 44100), 40), "first Ogg page is damaged" },
        { "Ogg without a first-page flag", OggFile.Concat(OggFile.Page(0, 0, 1, 0, OggFile.IdentificationHeader(8000, 1)), OggFile.Page(OggFile.Eos, 10, 1, 1, new byte[9])), "does not begin with the first page" },
        { "Ogg of Opus audio", OggFile.Concat(OggFile.Page(OggFile.Bos, 0, 1, 0, "OpusHead\u0001\u0002"u8.ToArray()), OggFile.Page(OggFile.Eos, 10, 1, 1, new byte[9])), "Opus" },
        { "Ogg of something else", OggFile.Concat(OggFile.Page(OggFile.Bos, 0, 1, 0, new byte[30]), OggFile.Page(OggFile.Eos, 10, 1, 1, new byte[9])), "not start with a Vorbis identification header" },
        { "Vorbis without channels", OggFile.Concat(OggFile.Page(OggFile.Bos, 0, 1, 0, OggFile.IdentificationHeader(8000, 0)), OggFile.Page(OggFile.Eos, 10, 1, 1, new byte[9])), "0 channels" },
        { "Vorbis of a later version", OggFile.Concat(OggFile.Page(OggFile.Bos, 0, 1, 0, OggFile.IdentificationHeader(8000, 1, version: 1)), OggFile.Page(OggFile.Eos, 10, 1, 1, new byte[9])), "version 1" },
        { "Ogg with its header page only", OggFile.Page(OggFile.Bos | OggFile.Eos, 0, 1, 0, OggFile.IdentificationHeader(8000, 1)), "no intact page after its first" },
    };

    /// <summary>
    /// Besides the header values, the clip must hand back the complete file, trailing junk
    /// included. Data is therefore the encoded file and not decoded samples.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void the_header_gives_format_length_channels_and_rate(string kind, byte[] file, AudioFormat format, float length, int channels, int frequency)
    {
        var clip = AudioClip.FromBytes(kind, file);

        Assert.Equal(format, clip.Format);
        Assert.Equal(length, clip.Length, 5);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(file, clip.Data.ToArray());
    }

    /// <summary>
    /// Ogg rows are stored under the .wav name too, yet they must fail with Ogg reasons. The kind
    /// of file is therefore recognised by its content and not by its extension.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void a_file_that_is_not_a_playable_sound_is_refused_with_the_asset_name_and_the_reason(string kind, byte[] file, string reason)
    {
        using var world = new AudioWorld();
        world.WriteAsset("sounds/bad.wav", file);

        var error = Assert.Throws<ContentException>(() => world.Context.Assets.Load<AudioClip>("sounds/bad.wav"));

        Assert.Contains("asset \"sounds/bad.wav\"", error.Message);
        Assert.Contains(reason, error.Message);
        // A refused file must not stay in the asset database. The kind is passed as the
        // assertion's message, so a failure here says which row it was.
        Assert.False(world.Context.Assets.TryGetLoaded("sounds/bad.wav", out _), kind);
    }

    /// <summary>
    /// The clip name is the file name without folder and extension. The theme has 441000 samples at
    /// 44100 Hz, so it lasts 10 s. A second load must return the same object, so scenes that use
    /// one sound share one clip.
    /// </summary>
    [Fact]
    public void a_wav_and_an_ogg_file_load_as_clips_named_after_their_files_and_are_kept_for_the_run()
    {
        using var world = new AudioWorld();
        world.WriteAsset("sounds/click.wav", WavFile.HalfSecondClick());
        world.WriteAsset("music/theme.ogg", OggFile.Vorbis(44100, 2, 441000));

        var click = world.Context.Assets.Load<AudioClip>("sounds/click.wav");
        var theme = world.Context.Assets.Load<AudioClip>("music/theme.ogg");

        Assert.Equal(("click", AudioFormat.Wav, 0.5f), (click.Name, click.Format, click.Length));
        Assert.Equal(("theme", AudioFormat.OggVorbis, 10f), (theme.Name, theme.Format, theme.Length));
        Assert.Same(click, world.Context.Assets.Load<AudioClip>("sounds/click.wav"));
    }

    [Fact]
    public void the_page_checksum_is_the_containers_crc32()
    {
        // The published check value of this CRC (polynomial 0x04C11DB7, zero start, no reflection).
        Assert.Equal(0x89A1897Fu, OggCrc.Update(0, "123456789"u8));
    }

    /// <summary>
    /// Works on a copy, so the array passed in stays intact. XOR with a value other than zero
    /// changes the byte whatever it held, so the damage can never be without effect.
    /// </summary>
    private static byte[] Damage(byte[] file, int at)
    {
        var copy = file.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }
}
