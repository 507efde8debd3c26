using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;

namespace Engine.Tracking;

/// <summary>
/// The camera of an AR scene: while it runs the tracker runs, its <see cref="Camera"/> draws the camera
/// picture behind the content, and its field of view matches the camera source's as the picture is
/// fitted to the screen, so content under a recognised target lands on the printed page.
/// </summary>
[ContentType]
public sealed class ArCamera : Behaviour
{
    private Camera? m_Camera;

    protected override void OnEnable()
    {
        m_Camera = GetComponent<Camera>();
        Context.Tracking.Attach(this);
    }

    protected override void OnDisable()
    {
        Context.Tracking.Detach(this);
        if (m_Camera is not null)
        {
            m_Camera.BackgroundTexture = null;
        }
    }

    protected override void LateUpdate()
    {
        if (m_Camera is null)
        {
            return;
        }

        var tracking = Context.Tracking;
        var picture = tracking.CameraTexture;
        m_Camera.BackgroundTexture = picture;
        if (picture is null)
        {
            return;
        }

        // The picture covers the screen; where the screen is wider than the picture its top and bottom
        // are cut off, so the visible part spans a smaller angle.
        var screenAspect = Context.Screen.Width / (float)Math.Max(1, Context.Screen.Height);
        var tan = MathF.Tan(tracking.CameraFieldOfView * MathF.PI / 360f);
        if (screenAspect > picture.Aspect)
        {
            tan *= picture.Aspect / screenAspect;
        }

        m_Camera.FieldOfView = MathF.Atan(tan) * 360f / MathF.PI;
    }
}
