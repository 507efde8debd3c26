using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

/// <summary>Opens the web address of a link in its rich text when the link is clicked; clicks beside every link do nothing.</summary>
[ContentType]
public class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    public TextLabel? pText;

    public Canvas? pCanvas;

    /// <summary>The camera the canvas is seen through; none for an overlay, which is drawn straight onto the screen.</summary>
    public Camera? pCamera;

    protected override void Awake()
    {
        pText = GetComponent<TextLabel>();
        pCanvas = GetComponentInParent<Canvas>();
        pCamera = pCanvas is null || pCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : pCanvas.WorldCamera;
        if (pText is null)
        {
            Log.Error($"OpenHyperlinks on \"{Name}\" has no text label on its object, so no link can be opened.");
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (pText is null)
        {
            return;
        }

        // NOTE: the hit test goes through the text's own canvas, which looks through the same camera as pCamera.
        var index = pText.FindLinkIndex(Context.Input.MousePosition);
        if (index == -1)
        {
            return;
        }

        var links = pText.LinkIds;
        if (index >= 0 && index < links.Count)
        {
            Device.OpenUrl(links[index]);
        }
    }
}
