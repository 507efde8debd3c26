using System.Numerics;
using Engine.Registry;

namespace Engine.Tracking;

/// <summary>A printed image the tracker recognises. Its size is the printed size in scene units.</summary>
[ContentType]
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    /// <summary>Printed width in scene units.</summary>
    public float Width = 1f;

    /// <summary>Printed height in scene units.</summary>
    public float Height = 1f;

    /// <summary>Width and height in scene units.</summary>
    public Vector2 GetSize() => new(Width, Height);

    /// <summary>Sets the height and scales the width with it, so the page keeps its shape.</summary>
    public bool SetHeight(float height)
    {
        if (height <= 0f || float.IsNaN(height) || Height <= 0f)
        {
            return false;
        }

        Width *= height / Height;
        Height = height;
        return true;
    }
}
