namespace Engine.Desktop.Graphics;

/// <summary>The engine's colour as the library takes it.</summary>
internal static class NativeColor
{
    public static Raylib_cs.Color ToNative(Engine.Rendering.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
