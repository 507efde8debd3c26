using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Clips everything below it to its rectangle (a scroll view's viewport) for drawing and pointing.</summary>
[ContentType]
public sealed class RectMask : Behaviour
{
}
