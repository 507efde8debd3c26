using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// What an object's own components mean for drawing and pointing: the alpha its enabled canvas groups
/// give, whether they let the pointer through, whether its first mask clips, and whether it has a
/// graphic. Read in one pass without allocating, for the per-frame walks.
/// </summary>
internal readonly record struct UiNodeTraits(float Alpha, bool BlocksRaycasts, bool Masked, bool HasGraphic)
{
    public static UiNodeTraits Of(GameObject go)
    {
        var components = go.Components;
        var alpha = 1f;
        var blocks = true;
        var maskSeen = false;
        var masked = false;
        var graphic = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    break;
                case CanvasGroup group:
                    if (group.Enabled)
                    {
                        alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                        blocks &= group.BlocksRaycasts;
                    }

                    break;
                case RectMask mask when !maskSeen:
                    // The first mask of the object decides, as a lookup of the component would.
                    maskSeen = true;
                    masked = mask.Enabled;
                    break;
                case Graphic:
                    graphic = true;
                    break;
            }
        }

        return new UiNodeTraits(alpha, blocks, masked, graphic);
    }
}
