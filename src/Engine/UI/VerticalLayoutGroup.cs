using Engine.Registry;

namespace Engine.UI;

/// <summary>Stacks its children from the top down.</summary>
[ContentType]
public sealed class VerticalLayoutGroup() : LinearLayoutGroup(LayoutAxis.Vertical);
