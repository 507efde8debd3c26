using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Tells a layout group the size this element wants; a negative value means "not set".</summary>
[ContentType]
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1f;

    public float PreferredHeight = -1f;

    /// <summary>Leaves the element where it is; the group places the others as if it were not there.</summary>
    public bool IgnoreLayout;
}
