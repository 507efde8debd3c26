using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Routines;
using Engine.UI;
using Engine.Video;

namespace Brochure;

public partial class BrochureController
{
    private const float FadeTime = 0.5f;
    private const float WaitBeforeFadeIn = 1f;
    private const float HoldTime = 3f;

    /// <summary>Shows a canvas group: after a second it fades in, stays three seconds and fades out again.</summary>
    public void FadeIn(CanvasGroup cg)
    {
        cg.GameObject.SetActive(true);
        StartRoutine(FadeCanvasGroup(cg, 0f, 1f, FadeTime));
    }

    public void FadeOut(CanvasGroup cg) => StartRoutine(FadeCanvasGroup(cg, 1f, 0f, FadeTime));

    /// <summary>
    /// A fade of <paramref name="cg"/>'s alpha on game time, to be started on this controller. A fade
    /// from exactly 0 waits a second first; a fade to 0 deactivates the group's object at its end, and a
    /// fade to anything else holds three seconds and then fades out from 1.
    /// </summary>
    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
    {
        if (start == 0f)
        {
            yield return new WaitForSeconds(WaitBeforeFadeIn);
        }

        var startTime = (float)Time.Seconds;
        while (true)
        {
            var t = lerpTime > 0f ? ((float)Time.Seconds - startTime) / lerpTime : 1f;
            cg.Alpha = start + (end - start) * Math.Clamp(t, 0f, 1f);
            if (t >= 1f)
            {
                break;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        if (end == 0f)
        {
            cg.GameObject.SetActive(false);
            yield break;
        }

        yield return new WaitForSeconds(HoldTime);
        StartRoutine(FadeCanvasGroup(cg, 1f, 0f, FadeTime));
    }

    /// <summary>
    /// Fits a page canvas to the page of <paramref name="imageTarget"/>, whose scale holds the page's
    /// printed width and height: the canvas is squeezed by the page's height-to-width ratio, laid onto
    /// the page and made that much taller. Each call applies the change once more.
    /// </summary>
    public void RescaleCanvas(Transform canvasTransform, GameObject imageTarget)
    {
        var pageScale = imageTarget.Transform.LocalScale;
        var ratio = pageScale.Z / pageScale.X;
        var scale = canvasTransform.LocalScale;
        canvasTransform.LocalScale = new Vector3(scale.X, scale.Y * 0.5f / ratio, scale.Z);
        var position = canvasTransform.LocalPosition;
        canvasTransform.LocalPosition = new Vector3(position.X, 0f, position.Z - 2.5f);
        if (canvasTransform is RectTransform rect)
        {
            var size = rect.SizeDelta;
            rect.SizeDelta = new Vector2(size.X, size.Y * ratio);
        }
    }

    /// <summary>Mutes every video player in the loaded scenes and shows the muted indicator of each one's mute button.</summary>
    public void MuteAllVideos()
    {
        foreach (var player in Scenes.FindObjectsOfType<VideoPlayer>())
        {
            player.SetDirectAudioMute(0, true);
            MutedIndicator(player.Transform.FindDeepChild(MuteButtonName))?.SetActive(true);
        }
    }

    public void UnmuteVideo(VideoPlayer videoPlayer)
    {
        Log.Info("unmute video");
        videoPlayer.SetDirectAudioMute(0, false);
    }

    /// <summary>Playback has begun: the player's loading animation goes away.</summary>
    public void VideoStarted(VideoPlayer videoPlayer) =>
        videoPlayer.Transform.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(false);

    /// <summary>The "Image" child of a mute button: visible while its trailer is silent.</summary>
    private static GameObject? MutedIndicator(Transform? muteButton) => muteButton?.Find("Image")?.GameObject;
}
