namespace Engine.Desktop.Video;

/// <summary>The sound format the decoder writes and the device plays.</summary>
internal static class PcmFormat
{
    public const int SampleRate = 48_000;

    public const int Channels = 2;

    public const int BytesPerFrame = Channels * 2;
}
