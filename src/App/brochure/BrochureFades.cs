using System.Collections;
using Engine.Routines;
using Engine.UI;

namespace Brochure;

/// <summary>
/// The brochure's canvas-group fades on game time. They run as routines of the controller, so they
/// end with it.
/// </summary>
internal sealed class BrochureFades
{
    private const float FadeTime = 0.5f;
    private const float WaitBeforeFadeIn = 1f;
    private const float HoldTime = 3f;

    private readonly BrochureController m_Owner;

    public BrochureFades(BrochureController owner) => m_Owner = owner;

    /// <summary>Shows a canvas group: after a second it fades in, stays three seconds and fades out again.</summary>
    public void FadeIn(CanvasGroup cg)
    {
        cg.GameObject.SetActive(true);
        m_Owner.StartRoutine(FadeCanvasGroup(cg, 0f, 1f, FadeTime));
    }

    public void FadeOut(CanvasGroup cg) => m_Owner.StartRoutine(FadeCanvasGroup(cg, 1f, 0f, FadeTime));

    /// <summary>
    /// A fade of <paramref name="cg"/>'s alpha on game time, to be started on the controller. A fade
    /// from exactly 0 waits a second first; a fade to 0 deactivates the group's object at its end, and a
    /// fade to anything else holds three seconds and then fades out from 1.
    /// </summary>
    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
    {
        if (start == 0f)
        {
            yield return new WaitForSeconds(WaitBeforeFadeIn);
        }

        var clock = m_Owner.Context.Clock;
        var startTime = (float)clock.Seconds;
        while (true)
        {
            var t = lerpTime > 0f ? ((float)clock.Seconds - startTime) / lerpTime : 1f;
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
        m_Owner.StartRoutine(FadeCanvasGroup(cg, 1f, 0f, FadeTime));
    }
}
