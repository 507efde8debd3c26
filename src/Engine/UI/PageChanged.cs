using Engine.Callbacks;

namespace Engine.UI;

/// <summary>Called with the page a snapping scroll view settled on.</summary>
public sealed class PageChanged : CallbackList<int>
{
}
