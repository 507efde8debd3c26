namespace Engine.Video;

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound is not played.</summary>
    None = 0,

    /// <summary>Track 0 goes straight to the sound device and is muted per track.</summary>
    Direct = 1,
}
