using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>A text shown in the UI. The drawing backends read it; the app only sets its text.</summary>
[ContentType]
public sealed class TextLabel : Behaviour
{
    [Serialized]
    public string Text { get; set; } = string.Empty;
}
