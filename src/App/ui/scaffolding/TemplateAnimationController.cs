using Engine.Objects;
using Engine.Registry;

/// <summary>Kept so scenes that name it still load; it does nothing.</summary>
[ContentType]
public class TemplateAnimationController : Behaviour
{
}
