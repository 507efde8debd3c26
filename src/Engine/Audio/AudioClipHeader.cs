namespace Engine.Audio;

/// <summary>What a clip's header says about the sound it holds.</summary>
internal readonly record struct AudioClipHeader(AudioFormat Format, int Channels, int Frequency, long SampleFrames);
