using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;

namespace Engine.Tracking;

/// <summary>
/// Keeps a target's own stand-in picture (the page image an author sees while building the scene) out
/// of the drawn content: the page itself is already in the camera picture. The shapes are removed,
/// not only switched off, because content handlers switch every renderer under a found target on.
/// </summary>
[ContentType]
public sealed class TurnOffBehaviour : Behaviour
{
    protected override void Awake()
    {
        foreach (var shape in GameObject.GetComponents<ShapeRenderer>())
        {
            shape.Enabled = false;
            Destroy(shape);
        }
    }
}
