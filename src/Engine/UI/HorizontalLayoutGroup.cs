using Engine.Registry;

namespace Engine.UI;

/// <summary>Lines its children up from the left.</summary>
[ContentType]
public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(LayoutAxis.Horizontal);
