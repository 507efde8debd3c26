using Engine.Objects;
using Engine.Video;

namespace Brochure;

/// <summary>
/// The brochure's trailers and their sound: where a trailer streams from, muting every player, giving
/// a page seen again its sound back, and the loading animation that shows until a trailer has pictures.
/// </summary>
internal sealed class BrochureVideo
{
    private readonly BrochureController m_Owner;
    private string? m_ResolvedVideoBase;
    private bool m_VideoBaseReported;

    public BrochureVideo(BrochureController owner) => m_Owner = owner;

    /// <summary>The trailer of a page, a show or a trailer button: the streaming-video address + name + ".mp4".</summary>
    public string TrailerUrl(string name)
    {
        var baseUrl = m_Owner.streamingVideoBaseUrl;
        if (m_ResolvedVideoBase is null)
        {
            m_ResolvedVideoBase = StreamingAddress.Resolve(baseUrl ?? string.Empty, m_Owner.Context.Settings.ApiBaseUrl, out var problem);
            if (m_ResolvedVideoBase is null && !m_VideoBaseReported)
            {
                m_VideoBaseReported = true;
                m_Owner.Context.Log.Error($"BrochureController on \"{m_Owner.Name}\": {problem}; trailers cannot be played.");
            }
        }

        return (m_ResolvedVideoBase ?? baseUrl ?? string.Empty) + name + ".mp4";
    }

    /// <summary>Mutes every video player in the loaded scenes and shows the muted indicator of each one's mute button.</summary>
    public void MuteAllVideos()
    {
        foreach (var player in m_Owner.Context.Scenes.FindObjectsOfType<VideoPlayer>())
        {
            player.SetDirectAudioMute(0, true);
            MutedIndicator(player.Transform.FindDeepChild(PagePanels.MuteButtonName))?.SetActive(true);
        }
    }

    public void UnmuteVideo(VideoPlayer videoPlayer)
    {
        m_Owner.Context.Log.Info("unmute video");
        videoPlayer.SetDirectAudioMute(0, false);
    }

    /// <summary>Playback has begun: the player's loading animation goes away.</summary>
    public void VideoStarted(VideoPlayer videoPlayer) =>
        videoPlayer.Transform.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(false);

    /// <summary>
    /// The loading animation goes when the trailer shows pictures: at the first picture of a playback,
    /// and when a paused trailer (its page was lost and found again) shows pictures again, since a
    /// resumed playback does not start anew.
    /// </summary>
    public void HideLoadingOnPictures(VideoPlayer player)
    {
        player.Started += VideoStarted;
        player.Resumed += VideoStarted;
    }

    /// <summary>
    /// A page seen again keeps its panel; only its first video gets its sound back, and that video's
    /// muted indicator goes away with the silence.
    /// </summary>
    public static void Reuse(GameObject imageTarget)
    {
        if (imageTarget.GetComponentInChildren<VideoPlayer>() is not { } player)
        {
            return;
        }

        player.SetDirectAudioMute(0, false);
        MutedIndicator(player.Transform.FindDeepChild(PagePanels.MuteButtonName))?.SetActive(false);
    }

    /// <summary>The "Image" child of a mute button: visible while its trailer is silent.</summary>
    public static GameObject? MutedIndicator(Transform? muteButton) => muteButton?.Find("Image")?.GameObject;
}
