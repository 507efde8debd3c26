using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned rectangle in screen pixels, y down from the top-left, as backends draw it.</summary>
public readonly record struct ScreenQuad(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}
