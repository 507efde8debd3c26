/*
 * Fills a recognised ambassador page with a panel whose canvas children are hidden, leaving the
 * video. BrochureController calls Show on each recognition; a target that already has children
 * goes to BrochureVideo.Reuse. Otherwise the panel is placed, its player gets the trailer address,
 * and sound comes on last.
 */
using Engine.Objects;
using Engine.Video;

namespace Brochure;

/// <summary>An ambassador page shows only its video, with sound.</summary>
internal sealed class AmbassadorPagePresenter
{
    private const string Template = nameof(BrochureController.ambassadeursTemplate);

    private readonly BrochureController m_Owner;
    private readonly PagePanels m_Panels;
    private readonly BrochureVideo m_Video;

    public AmbassadorPagePresenter(BrochureController owner, PagePanels panels, BrochureVideo video)
    {
        m_Owner = owner;
        m_Panels = panels;
        m_Video = video;
    }

    public void Show(string trackableName, GameObject imageTarget)
    {
        m_Owner.Context.Log.Info("ambassadeurspagina");
        imageTarget.Transform.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(true);
        // Also keeps RescaleCanvas from running twice on one canvas, since each call applies its
        // change again.
        if (imageTarget.Transform.ChildCount > 0)
        {
            BrochureVideo.Reuse(imageTarget);
            return;
        }

        if (m_Panels.PlacePanel(m_Owner.ambassadeursTemplate, Template, imageTarget) is not { } panel)
        {
            return;
        }

        var player = m_Panels.PanelPlayer(panel, Template);
        if (player is not null)
        {
            player.Url = m_Video.TrailerUrl(trackableName);
            player.AspectRatio = VideoAspectRatio.FitHorizontally;
        }

        // Must come before the unmute below, because it mutes the players in the loaded scenes,
        // which can include this new one.
        m_Video.MuteAllVideos();
        if (m_Panels.PageCanvas(panel, Template) is { } canvas)
        {
            foreach (var child in canvas.Children.ToArray())
            {
                child.GameObject.SetActive(false);
            }

            PagePanels.RescaleCanvas(canvas, imageTarget);
        }

        // Activated after the loop, which would switch it off again if it sat under the canvas.
        panel.Transform.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(true);
        if (player is not null)
        {
            m_Video.HideLoadingOnPictures(player);
            player.SetDirectAudioMute(0, false);
        }
    }
}
