using Engine.Objects;

namespace Brochure;

public static class TransformDeepChildExtension
{
    /// <summary>
    /// The first node named <paramref name="aName"/> below <paramref name="aParent"/>: a direct child
    /// wins, otherwise each child's subtree is searched in child order, the first one completely before
    /// the next. Inactive nodes are searched like active ones.
    /// </summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName)
    {
        foreach (var child in aParent.Children)
        {
            if (!child.IsDestroyed && child.GameObject.Name == aName)
            {
                return child;
            }
        }

        foreach (var child in aParent.Children)
        {
            if (!child.IsDestroyed && child.FindDeepChild(aName) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
