using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// The parts of a page panel every page kind looks up: where a panel sits on its page, its canvas,
/// player, parts and buttons by name, each missing one reported with the template it should be in.
/// </summary>
internal sealed class PagePanels
{
    public const string CanvasName = "Canvas";
    public const string LoadingAnimationName = "LoadingAnimation";
    public const string NoVideoName = "NoVideo";
    public const string TicketButtonName = "ButtonTickets";
    public const string EventButtonName = "ButtonEvent";
    public const string MuteButtonName = "MuteButton";
    public const string WinButtonName = "WinButton";
    public const string TrailerButtonsName = "TrailerButtons";
    public const string CloseButtonName = "CloseButton";
    public const string LeftButtonsName = "ButtonsLeft";
    public const string RightButtonsName = "ButtonsRight";
    public const string DateLabelName = "Date";
    public const string ArtistLabelName = "Artist";
    public const string StartAnimationTrigger = "StartAnimation";

    private static readonly Vector3 s_PanelPosition = new(0f, 0f, -0.5f);
    private static readonly Vector3 s_PanelScale = new(0.1f, 1f, 0.2f);

    private readonly BrochureController m_Owner;

    public PagePanels(BrochureController owner) => m_Owner = owner;

    public static void SetLabel(GameObject cube, string name, string text)
    {
        if (cube.Transform.FindDeepChild(name)?.GameObject.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Fits a page canvas to the page of <paramref name="imageTarget"/>, whose scale holds the page's
    /// printed width and height: the canvas is squeezed by the page's height-to-width ratio, laid onto
    /// the page and made that much taller. Each call applies the change once more.
    /// </summary>
    public static void RescaleCanvas(Transform canvasTransform, GameObject imageTarget)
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

    public GameObject? PlacePanel(GameObject? template, string field, GameObject imageTarget)
    {
        if (template is null)
        {
            m_Owner.Context.Log.Error($"BrochureController on \"{m_Owner.Name}\" has no {field}; the page \"{imageTarget.Name}\" shows nothing.");
            return null;
        }

        var panel = m_Owner.Instantiate(template, imageTarget.Transform);
        panel.Transform.LocalPosition = s_PanelPosition;
        panel.Transform.LocalScale = s_PanelScale;
        return panel;
    }

    public Transform? PageCanvas(GameObject panel, string template)
    {
        var canvas = panel.Transform.Find(CanvasName);
        if (canvas is null)
        {
            m_Owner.Context.Log.Error($"The page panel ({template}) has no direct child \"{CanvasName}\".");
        }

        return canvas;
    }

    public VideoPlayer? PanelPlayer(GameObject panel, string template)
    {
        var player = panel.GetComponent<VideoPlayer>();
        if (player is null)
        {
            m_Owner.Context.Log.Error($"The page panel ({template}) has no video player on its own object.");
        }

        return player;
    }

    public Transform? Part(Transform root, string name, string template)
    {
        var part = root.FindDeepChild(name);
        if (part is null)
        {
            m_Owner.Context.Log.Error($"The page panel ({template}) has no \"{name}\".");
        }

        return part;
    }

    public Button? ButtonOf(Transform root, string name, string template)
    {
        var part = Part(root, name, template);
        var button = part?.GameObject.GetComponent<Button>();
        if (part is not null && button is null)
        {
            m_Owner.Context.Log.Error($"\"{name}\" of the page panel ({template}) has no button.");
        }

        return button;
    }
}
