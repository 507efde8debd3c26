/*
 * Intersects two screen rectangles, where a null first one means no limit.
 */
using Engine.Rendering;

namespace Engine.UI;

internal static class UiGeometry
{
    public static ScreenQuad Intersect(ScreenQuad? a, ScreenQuad b)
    {
        if (a is not { } first)
        {
            return b;
        }

        var x0 = Math.Max(first.X, b.X);
        var y0 = Math.Max(first.Y, b.Y);
        var x1 = Math.Min(first.X + first.Width, b.X + b.Width);
        var y1 = Math.Min(first.Y + first.Height, b.Y + b.Height);
        // Disjoint boxes give zero size, not negative: spans 0 to 10 and 20 to 30 give 10 - 20, so
        // 0.
        return new ScreenQuad(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
