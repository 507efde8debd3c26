using Engine.Objects;

namespace Engine.Rendering;

/// <summary>An image on the graphics device. The backend that made it owns the native side.</summary>
public class Texture : EngineObject
{
    public Texture(int width, int height, object? handle)
    {
        Width = width;
        Height = height;
        Handle = handle;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's own object; null on the headless backend.</summary>
    public object? Handle { get; set; }

    public float Aspect => Height == 0 ? 1f : Width / (float)Height;

    /// <summary>Every pixel has full alpha (a camera picture), so drawing it untinted needs no blending.</summary>
    public bool IsOpaque { get; set; }

    /// <summary>Counts the changes of the pixels (uploads, renders into it); what was drawn from it is stale once it moves.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Called by the backend whenever the pixels change.</summary>
    public void MarkContentChanged() => ContentVersion++;
}
