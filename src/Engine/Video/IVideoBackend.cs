namespace Engine.Video;

/// <summary>Opens video sources for <see cref="VideoPlayer"/>s; a stream reports its own errors, opening never throws.</summary>
public interface IVideoBackend
{
    IVideoStream Open(string url, VideoStreamOptions options);
}
