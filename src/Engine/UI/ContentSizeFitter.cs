using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Resizes its rectangle to what its layout group needs (a scroll view's content).</summary>
[ContentType]
public sealed class ContentSizeFitter : Behaviour
{
    public bool FitWidth;

    public bool FitHeight = true;
}
