namespace Engine.Audio;

/// <summary>
/// An encoded sound (WAV or Ogg Vorbis) with what its header says: length, channels and sample rate.
/// The bytes stay encoded; a backend decodes them when it loads the clip.
/// </summary>
public sealed class AudioClip : Objects.EngineObject
{
    private readonly byte[] m_Data;

    private AudioClip(string name, byte[] data, AudioClipHeader header)
    {
        Name = name;
        m_Data = data;
        Format = header.Format;
        Channels = header.Channels;
        Frequency = header.Frequency;
        SampleFrames = header.SampleFrames;
        Length = (float)((double)header.SampleFrames / header.Frequency);
    }

    /// <summary>The file as it was read, still encoded.</summary>
    public ReadOnlyMemory<byte> Data => m_Data;

    public AudioFormat Format { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }

    /// <summary>Reads the header of a WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var header = WavHeader.IsWav(bytes) ? WavHeader.Read(bytes)
            : OggVorbisHeader.IsOgg(bytes) ? OggVorbisHeader.Read(bytes)
            : throw new InvalidDataException($"not a WAV or Ogg Vorbis file ({Describe(bytes)})");
        return new AudioClip(name, bytes.ToArray(), header);
    }

    private static string Describe(ReadOnlySpan<byte> bytes) =>
        bytes.Length == 0 ? "the file is empty" : $"{bytes.Length} bytes that start with neither \"RIFF…WAVE\" nor \"OggS\"";
}
