using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A UI element that draws into its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element; text usually lets clicks through to its button.</summary>
    public bool RaycastTarget = true;

    public RectTransform Rect => GameObject.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a rectangle transform (\"rect\" in the scene file).");

    /// <summary>The colour a button or a fade gives on top of <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    internal abstract void Draw(UiDrawContext context);
}
