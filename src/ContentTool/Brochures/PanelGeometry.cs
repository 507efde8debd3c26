using System.Numerics;

namespace ContentTool.Brochures;

/// <summary>
/// Where the page panels' parts sit, worked out from what the brochure's controller does to them.
/// <para>
/// A recognised page's target has the local scale (W, 1, H) of its printed size, so in target space the
/// page is the unit square x, z in [-0.5, 0.5] (x to the right, z towards the top edge, y out of the
/// printed side, towards the camera). The controller puts a panel under it at (0, 0, -0.5), the middle of
/// the bottom edge, scaled (0.1, 1, 0.2): one panel unit is a tenth of the page's width across and a fifth
/// of its height upwards.
/// </para>
/// <para>
/// A canvas is drawn in its own x-y plane, facing its -z. Turned a quarter about x, its y runs along
/// the page's z (upwards on the page) and its face looks along +y, out of the page at the camera; the
/// same turn lays the video quad on the page. With the canvas scale (k, k, k), the controller's rescale
/// makes the y scale k·0.5/r (r = H/W) and the rectangle's height h·r, so one canvas unit measures
/// 0.1·k·W across and 0.2·H·k·0.5/r = 0.1·k·W upwards: square, and the panel's text is not stretched.
/// The rectangle (w, h) then covers w·0.1·k·W of the width and h·r·0.1·k·W = h·0.1·k·H of the height.
/// With k = 0.01, w = 900 and h = 400: 90 % of the page's width and 40 % of its height, 900 by 400·r units.
/// </para>
/// <para>
/// The rescale also moves the canvas to (x, 0, z - 2.5), so the template places it 2.5 panel units
/// higher than where it should end: its centre at 27 % of the page height below the page's centre, the
/// lower part of the page with a margin of 3 %. The video sits above it, in the page's picture: 80 % of
/// the page's width, 16:9, from 5 % below the centre upwards, lifted 2 mm off the paper.
/// </para>
/// </summary>
internal static class PanelGeometry
{
    public const float CanvasUnits = 0.01f;
    public static readonly Vector2 CanvasSize = new(900, 400);

    /// <summary>The panel's offset from the page's bottom edge and its scale, as the controller sets them.</summary>
    private const float PanelZ = -0.5f;
    private const float PanelScaleZ = 0.2f;
    private const float PanelScaleX = 0.1f;

    /// <summary>Where the controller's rescale moves a canvas, in panel units along z.</summary>
    private const float RescaleShift = -2.5f;

    /// <summary>Centre of the panel's canvas once rescaled, as a fraction of the page height from the page centre.</summary>
    private const float CanvasCentre = -0.27f;

    private const float VideoWidth = 0.8f;
    private const float VideoBottom = -0.05f;
    private const float VideoLift = 0.002f;

    /// <summary>The panels are laid out for an A4 page; the controller's rescale fits them to each page's own proportions.</summary>
    public static float PageRatio => 0.297f / 0.210f;

    /// <summary>The page canvas's position in the template, before the rescale moves it down.</summary>
    public static Vector3 CanvasPosition => new(0f, 0f, PanelUnits(CanvasCentre) - RescaleShift);

    public static Vector3 CanvasScale => new(CanvasUnits, CanvasUnits, CanvasUnits);

    /// <summary>The final size of the page canvas in canvas units (after the rescale).</summary>
    public static Vector2 RescaledCanvasSize => CanvasSize with { Y = CanvasSize.Y * PageRatio };

    /// <summary>The video quad's height as a fraction of the page height: 16:9 of its width.</summary>
    private static float VideoHeight => VideoWidth * 9f / 16f / PageRatio;

    public static Vector3 VideoPosition => new(0f, VideoLift, PanelUnits(VideoBottom + VideoHeight / 2f));

    /// <summary>The quad's own x and y become the page's width and height.</summary>
    public static Vector3 VideoScale => new(VideoWidth / PanelScaleX, VideoHeight / PanelScaleZ, 1f);

    /// <summary>A height on the page (fraction of the page height from its centre) in panel units along z.</summary>
    private static float PanelUnits(float pageZ) => (pageZ - PanelZ) / PanelScaleZ;
}
