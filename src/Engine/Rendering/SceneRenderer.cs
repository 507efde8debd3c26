using System.Numerics;
using Engine.Core;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws a frame: every camera by depth (3D shapes, world-space canvases as panels, then the
/// screen-space-camera canvases that name it), then the overlay canvases by sorting order, then the
/// screen captures asked for during the frame. UI trees are drawn depth first, so later siblings
/// are on top.
/// </summary>
public sealed class SceneRenderer
{
    private readonly EngineContext m_Context;
    private readonly List<Canvas> m_Canvases = [];
    private readonly List<Camera> m_Cameras = [];
    private readonly List<ShapeRenderer> m_Shapes = [];
    private readonly List<string> m_Captures = [];
    private readonly CanvasOrder m_Order;
    private readonly UiTreeDrawer m_Tree;
    private readonly WorldPanelRenderer m_WorldPanels;
    private readonly CanvasLocator m_Locator;

    internal SceneRenderer(EngineContext context, IGraphics graphics)
    {
        m_Context = context;
        Graphics = graphics;
        m_Order = new CanvasOrder(m_Canvases, m_Cameras);
        m_Tree = new UiTreeDrawer(graphics);
        m_WorldPanels = new WorldPanelRenderer(graphics, m_Tree);
        m_Locator = new CanvasLocator(graphics, m_Order, m_Cameras, m_Tree.LastDrawn);
    }

    public IGraphics Graphics { get; }

    internal void Register(Canvas canvas) => m_Canvases.Add(canvas);

    internal void Unregister(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        m_Tree.LastDrawn.Remove(canvas);
        m_WorldPanels.Forget(canvas);
    }

    internal void Register(Camera camera) => m_Cameras.Add(camera);

    internal void Unregister(Camera camera) => m_Cameras.Remove(camera);

    internal void Register(ShapeRenderer shape) => m_Shapes.Add(shape);

    internal void Unregister(ShapeRenderer shape) => m_Shapes.Remove(shape);

    /// <summary>The tag of the camera that stands in when code asks for "the" camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first running camera tagged "MainCamera", else the first running camera that draws on the screen.</summary>
    public Camera? MainCamera =>
        m_Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag))
        ?? m_Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && c.TargetTexture is null);

    /// <summary>Writes the screen to a PNG at the end of this frame's drawing (or the next frame's, when asked later).</summary>
    public void CaptureScreen(string path) => m_Captures.Add(path);

    /// <summary>Root canvases from the top-most drawn to the bottom-most, with how each was last drawn; for pointing.</summary>
    internal IEnumerable<(Canvas Canvas, UiDrawContext Drawn)> CanvasesTopFirst() => m_Locator.CanvasesTopFirst();

    /// <summary>Where a UI element was drawn in the last frame, in screen pixels; null when it was not on a drawn canvas.</summary>
    public ScreenQuad? ScreenRectOf(GameObject go) => m_Locator.ScreenRectOf(go);

    /// <summary>
    /// A screen point in the pixels the canvas was drawn in: the same point for screen-space canvases,
    /// and for a world-space canvas the spot on its panel that the camera's ray through the point meets.
    /// Null when the ray misses the panel's plane or the canvas was not drawn.
    /// </summary>
    public Vector2? ScreenToCanvasPixels(Canvas canvas, Vector2 screenPoint) => m_Locator.ScreenToCanvasPixels(canvas, screenPoint);

    internal void RenderFrame()
    {
        var (width, height) = Graphics.SurfaceSize;
        var cameras = m_Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
        if (cameras.All(c => c.TargetTexture is not null))
        {
            Graphics.BeginTarget(null, Color.Black);
            Graphics.EndTarget();
        }

        foreach (var camera in cameras)
        {
            RenderCamera(camera);
        }

        foreach (var canvas in m_Order.RootCanvases(CanvasRenderMode.ScreenSpaceOverlay, bySortingOrder: true))
        {
            m_Tree.DrawCanvas(canvas, width, height);
        }

        foreach (var path in m_Captures.ToArray())
        {
            try
            {
                Graphics.CaptureScreen(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                m_Context.Log.Error($"Screen capture to {path} failed: {ex.Message}");
            }
        }

        m_Captures.Clear();
    }

    /// <summary>Fills the surface with a picture, keeping its shape: what sticks out on two sides is cut off.</summary>
    private void DrawCovering(Texture picture)
    {
        var (width, height) = Graphics.SurfaceSize;
        var surfaceAspect = width / (float)Math.Max(1, height);
        var uv = surfaceAspect > picture.Aspect
            ? new ScreenQuad(0f, (1f - picture.Aspect / surfaceAspect) / 2f, 1f, picture.Aspect / surfaceAspect)
            : new ScreenQuad((1f - surfaceAspect / picture.Aspect) / 2f, 0f, surfaceAspect / picture.Aspect, 1f);
        Graphics.DrawTexture(picture, new ScreenQuad(0f, 0f, width, height), uv, Color.White);
    }

    /// <summary>Renders one camera into its target (or the screen) now.</summary>
    public void RenderCamera(Camera camera)
    {
        // A camera draws the 3D objects of its own scene: each screen keeps its world to itself.
        var scene = camera.GameObject.Scene;
        var panels = m_Order.RootCanvases(CanvasRenderMode.WorldSpace).Where(c => c.GameObject.Scene == scene)
            .Select(m_WorldPanels.Render).ToArray();
        Graphics.BeginTarget(camera.TargetTexture, camera.ClearColor);
        try
        {
            if (camera.BackgroundTexture is { IsDestroyed: false } background)
            {
                DrawCovering(background);
            }

            Graphics.Begin3D(camera.View);
            foreach (var shape in m_Shapes.ToArray())
            {
                if (shape.IsActiveAndEnabled && shape.GameObject.Scene == scene)
                {
                    Lifecycle.Guard(shape, "Draw", () => shape.Draw(Graphics));
                }
            }

            foreach (var panel in panels)
            {
                m_WorldPanels.Draw(panel);
            }

            Graphics.End3D();
            var (width, height) = Graphics.SurfaceSize;
            foreach (var canvas in m_Order.RootCanvases(CanvasRenderMode.ScreenSpaceCamera, bySortingOrder: true).Where(c => c.WorldCamera == camera))
            {
                m_Tree.DrawCanvas(canvas, width, height);
            }
        }
        finally
        {
            Graphics.EndTarget();
        }
    }
}
