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
    private const int LargestPanelPixels = 4096;

    private readonly EngineContext m_Context;
    private readonly List<Canvas> m_Canvases = [];
    private readonly List<Camera> m_Cameras = [];
    private readonly List<ShapeRenderer> m_Shapes = [];
    private readonly Dictionary<Canvas, UiDrawContext> m_LastDrawn = [];
    private readonly Dictionary<Canvas, RenderTexture> m_Panels = [];
    private readonly Dictionary<Canvas, PanelCalls> m_PanelCalls = [];
    private PanelRecorder? m_Recorder;
    private readonly List<string> m_Captures = [];
    private readonly List<Transform> m_ChildBuffer = [];
    private ScreenQuad? m_AppliedClip;
    private bool m_PlacementsExact;

    /// <summary>Where the canvas being drawn draws: the graphics, or the recorder while a panel is drawn.</summary>
    private IGraphics m_Draw;

    internal SceneRenderer(EngineContext context, IGraphics graphics)
    {
        m_Context = context;
        Graphics = graphics;
        m_Draw = graphics;
    }

    public IGraphics Graphics { get; }

    internal void Register(Canvas canvas) => m_Canvases.Add(canvas);

    internal void Unregister(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        m_LastDrawn.Remove(canvas);
        m_PanelCalls.Remove(canvas);
        if (m_Panels.Remove(canvas, out var panel))
        {
            Graphics.Release(panel);
        }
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
    internal IEnumerable<(Canvas Canvas, UiDrawContext Drawn)> CanvasesTopFirst()
    {
        var order = DrawOrder().ToList();
        order.Reverse();
        foreach (var canvas in order)
        {
            if (m_LastDrawn.TryGetValue(canvas, out var drawn))
            {
                yield return (canvas, drawn);
            }
        }
    }

    /// <summary>Where a UI element was drawn in the last frame, in screen pixels; null when it was not on a drawn canvas.</summary>
    public ScreenQuad? ScreenRectOf(GameObject go)
    {
        if (go.RectTransform is not { } rect)
        {
            return null;
        }

        Canvas? root = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            root = t.GameObject.GetComponent<Canvas>() ?? root;
        }

        return root is not null && root.RenderMode != CanvasRenderMode.WorldSpace && m_LastDrawn.TryGetValue(root, out var drawn)
            ? drawn.ToScreen(rect)
            : null;
    }

    /// <summary>
    /// A screen point in the pixels the canvas was drawn in: the same point for screen-space canvases,
    /// and for a world-space canvas the spot on its panel that the camera's ray through the point meets.
    /// Null when the ray misses the panel's plane or the canvas was not drawn.
    /// </summary>
    public System.Numerics.Vector2? ScreenToCanvasPixels(Canvas canvas, System.Numerics.Vector2 screenPoint)
    {
        if (!m_LastDrawn.TryGetValue(canvas, out var drawn))
        {
            return null;
        }

        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
        {
            return screenPoint;
        }

        var camera = canvas.WorldCamera ?? m_Cameras.Where(c => c.IsActiveAndEnabled && c.TargetTexture is null).OrderBy(c => c.Depth).LastOrDefault();
        if (camera is null)
        {
            return null;
        }

        var (width, height) = Graphics.SurfaceSize;
        var ray = camera.ScreenPointToRay(screenPoint, width, height);
        var normal = Vector3.Transform(Vector3.UnitZ, canvas.Transform.Rotation);
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return null;
        }

        var distance = Vector3.Dot(canvas.Transform.Position - ray.Origin, normal) / denominator;
        return distance < 0 ? null : drawn.ToPixels(ray.Origin + ray.Direction * distance);
    }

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

        foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceOverlay, bySortingOrder: true))
        {
            DrawCanvas(canvas, width, height);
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
        var panels = RootCanvases(CanvasRenderMode.WorldSpace).Where(c => c.GameObject.Scene == scene)
            .Select(RenderPanel).ToArray();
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
                var rect = panel.Canvas.Rect.Rect;
                var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f)
                    * Matrix4x4.CreateTranslation(rect.Center.X, rect.Center.Y, 0f)
                    * panel.Canvas.Transform.LocalToWorldMatrix;
                if (panel.Target is { } target)
                {
                    Graphics.DrawQuad(model, Color.White, target);
                    continue;
                }

                Graphics.BeginPanel(model, panel.Width, panel.Height);
                try
                {
                    m_Recorder!.Replay(panel.Calls.Next);
                }
                finally
                {
                    Graphics.EndPanel();
                }
            }

            Graphics.End3D();
            var (width, height) = Graphics.SurfaceSize;
            foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceCamera, bySortingOrder: true).Where(c => c.WorldCamera == camera))
            {
                DrawCanvas(canvas, width, height);
            }
        }
        finally
        {
            Graphics.EndTarget();
        }
    }

    /// <summary>
    /// Lays the panel out and draws it as every frame, but into a recording. A panel of pictures, shapes
    /// and text is drawn from it in its place in the 3D pass, with no target of its own; one that needs
    /// a target (it clips, or draws in 3D itself) has its target drawn again only when the calls differ
    /// from those that made its pixels (or the target is new), so what it shows is the same as drawing
    /// it every frame.
    /// </summary>
    /// <remarks>
    /// NOTE: a software rasteriser asked to draw from a texture it once rendered into may first finish
    /// everything drawn before: the camera picture under the panels. The 3D pass waited 3 to 5 ms for it
    /// in each frame, even when no panel had changed for seconds, and a frame in which a page came into
    /// view also made and filled the panel's target. Drawn in its place, a panel costs neither.
    /// </remarks>
    private WorldPanel RenderPanel(Canvas canvas)
    {
        var rect = canvas.Rect.Rect;
        var width = Math.Clamp((int)MathF.Ceiling(rect.Width * canvas.WorldPixelsPerUnit), 1, LargestPanelPixels);
        var height = Math.Clamp((int)MathF.Ceiling(rect.Height * canvas.WorldPixelsPerUnit), 1, LargestPanelPixels);
        if (!m_PanelCalls.TryGetValue(canvas, out var calls))
        {
            calls = new PanelCalls();
            m_PanelCalls[canvas] = calls;
        }

        m_Recorder ??= new PanelRecorder(Graphics);
        m_Recorder.Begin(calls.Next, width, height);
        m_Draw = m_Recorder;
        try
        {
            DrawCanvas(canvas, width, height);
        }
        finally
        {
            m_Draw = Graphics;
        }

        if (PanelRecorder.DrawsInPlace(calls.Next))
        {
            if (m_Panels.Remove(canvas, out var unused))
            {
                Graphics.Release(unused);
            }

            return new WorldPanel(canvas, null, calls, width, height);
        }

        var fresh = false;
        if (!m_Panels.TryGetValue(canvas, out var panel) || panel.Width != width || panel.Height != height)
        {
            if (panel is not null)
            {
                Graphics.Release(panel);
            }

            panel = Graphics.CreateRenderTexture(width, height);
            m_Panels[canvas] = panel;
            fresh = true;
        }

        if (fresh || !calls.HasDrawn || !PanelRecorder.Same(calls.Next, calls.Drawn))
        {
            Graphics.BeginTarget(panel, Color.Clear);
            try
            {
                m_Recorder.Replay(calls.Next);
            }
            finally
            {
                Graphics.EndTarget();
            }

            calls.Swap();
        }

        return new WorldPanel(canvas, panel, calls, width, height);
    }

    /// <summary>A world-space panel recorded this frame: drawn from its target, or, without one, from its calls.</summary>
    private readonly record struct WorldPanel(Canvas Canvas, RenderTexture? Target, PanelCalls Calls, int Width, int Height);

    private void DrawCanvas(Canvas canvas, int width, int height)
    {
        canvas.FitTo(width, height);
        UiLayout.Rebuild(canvas.Rect);
        var scale = canvas.RenderMode == CanvasRenderMode.WorldSpace ? width / Math.Max(1f, canvas.Rect.Rect.Width) : canvas.ScaleFactor;
        var drawn = new UiDrawContext(m_Draw, canvas, scale);
        m_LastDrawn[canvas] = drawn;
        var outer = m_PlacementsExact;
        m_PlacementsExact = false;
        try
        {
            DrawTree(canvas.GameObject, drawn, 1f, null, UiPlacement.Of(canvas.Transform));
        }
        finally
        {
            drawn.Clip = null;
            drawn.SetCurrent(null, default);
            m_Draw.SetClip(null);
            m_AppliedClip = null;
            m_PlacementsExact = outer;
        }
    }

    private void DrawTree(GameObject go, UiDrawContext drawn, float alpha, ScreenQuad? clip, UiPlacement placement)
    {
        if (!go.ActiveSelf)
        {
            return;
        }

        var traits = UiNodeTraits.Of(go);
        alpha *= traits.Alpha;
        var masked = traits.Masked;
        var graphics = traits.HasGraphic;

        var own = go.RectTransform;
        if (masked && own is not null)
        {
            clip = UiGeometry.Intersect(clip, drawn.ToScreen(placement));
            ApplyClip(clip);
        }

        if (own is not null && own.ReportedSize != placement.Rect.Size)
        {
            // The first layout counts as a change too: the rectangle went from unknown to its size.
            own.ReportedSize = placement.Rect.Size;
            if (NotifySizeChanged(go))
            {
                // A listener may have moved anything, its own rectangle and its parents' included: what
                // is left of this canvas is placed from the transforms themselves.
                m_PlacementsExact = true;
                placement = UiPlacement.Of(go.Transform);
            }
        }

        if (graphics && own is not null)
        {
            drawn.Alpha = alpha;
            drawn.Clip = clip;
            drawn.SetCurrent(own, placement);
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsDestroyed: false, Enabled: true } graphic)
                {
                    DrawGraphic(graphic, drawn);
                }
            }

            drawn.SetCurrent(null, default);
        }

        var children = go.Transform.Children;
        if (children.Count == 0)
        {
            return;
        }

        // A copy, so a listener that changes the children does not change this walk; one buffer for the whole walk.
        var first = m_ChildBuffer.Count;
        m_ChildBuffer.AddRange(children);
        var count = m_ChildBuffer.Count - first;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = m_ChildBuffer[first + i];
                DrawTree(child.GameObject, drawn, alpha, clip, m_PlacementsExact ? UiPlacement.Of(child) : placement.Child(child));
                drawn.Alpha = alpha;
                ApplyClip(clip);
            }
        }
        finally
        {
            m_ChildBuffer.RemoveRange(first, count);
        }
    }

    private static void DrawGraphic(Graphic graphic, UiDrawContext drawn)
    {
        try
        {
            graphic.Draw(drawn);
        }
        catch (Exception ex)
        {
            graphic.Context.Log.Error(Lifecycle.Describe("Draw", graphic, ex));
        }
    }

    /// <summary>Tells the object's live size listeners; true when there was one.</summary>
    private static bool NotifySizeChanged(GameObject go)
    {
        var any = false;
        foreach (var listener in go.Components.OfType<IRectDimensionsListener>().ToArray())
        {
            if (listener is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                any = true;
                Lifecycle.Guard(behaviour, "OnRectTransformDimensionsChange", listener.OnRectTransformDimensionsChange);
            }
        }

        return any;
    }

    /// <summary>
    /// Sets the clip unless it is the one set already: every change ends a batch of drawing. An empty
    /// clip is not set at all, since the graphics leave out everything they would draw under it.
    /// </summary>
    private void ApplyClip(ScreenQuad? clip)
    {
        if (clip == m_AppliedClip || clip is { } c && UiDrawContext.IsEmpty(c))
        {
            return;
        }

        m_AppliedClip = clip;
        m_Draw.SetClip(clip);
    }

    private IEnumerable<Canvas> DrawOrder()
    {
        // World panels lie under everything drawn flat on the screen.
        foreach (var canvas in RootCanvases(CanvasRenderMode.WorldSpace))
        {
            yield return canvas;
        }

        foreach (var camera in m_Cameras.Where(c => c.IsActiveAndEnabled && c.TargetTexture is null).OrderBy(c => c.Depth))
        {
            foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceCamera, bySortingOrder: true).Where(c => c.WorldCamera == camera))
            {
                yield return canvas;
            }
        }

        foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceOverlay, bySortingOrder: true))
        {
            yield return canvas;
        }
    }

    /// <summary>
    /// Canvases of a mode that have no canvas above them, in the order they registered (a nested canvas
    /// draws with its root); by sorting order when asked, equal orders keeping that order.
    /// </summary>
    private List<Canvas> RootCanvases(CanvasRenderMode mode, bool bySortingOrder = false)
    {
        var roots = new List<Canvas>();
        foreach (var canvas in m_Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.RenderMode == mode && !HasCanvasAbove(canvas))
            {
                var at = roots.Count;
                while (bySortingOrder && at > 0 && roots[at - 1].SortingOrder > canvas.SortingOrder)
                {
                    at--;
                }

                roots.Insert(at, canvas);
            }
        }

        return roots;
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
