using System.Numerics;
using Engine.Logging;
using Raylib_cs;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Graphics;

/// <summary>
/// The UI font and the text drawn and measured with it: a TrueType font found on the machine,
/// rasterised off the main thread, or the library's built-in one when there is none.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const int FontBaseSize = 48;

    private readonly Logger m_Log;
    private Font m_Font;
    private bool m_HasFont;

    // The font file is looked up (a fontconfig process) and rasterised while the window opens, not after.
    private readonly Task<(string? Path, FontAtlas? Atlas)> m_FontAtlas;

    public UiFont(Logger log)
    {
        m_Log = log;
        m_FontAtlas = Task.Run(() => FontLocator.Find() is { } path ? (path, FontAtlas.Rasterise(path, FontBaseSize, FontAtlas.UiCodepoints)) : (null, null));
    }

    /// <summary>Loads the UI font; call once the window is open. Without a font file the built-in one is used.</summary>
    public void Load()
    {
        var (path, atlas) = m_FontAtlas.GetAwaiter().GetResult();
        if (path is null)
        {
            m_Log.Warning("No TrueType font was found through fontconfig (install fonts-dejavu-core); using the built-in font.");
            return;
        }

        var font = atlas?.ToFont() ?? default;
        if (font.Texture.Id == 0)
        {
            m_Log.Warning($"The font {path} could not be loaded; using the built-in font.");
            if (atlas is not null)
            {
                Raylib.UnloadFont(font);
            }

            return;
        }

        m_Font = font;
        Raylib.SetTextureFilter(m_Font.Texture, TextureFilter.Bilinear);
        m_HasFont = true;
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        if (text.Length == 0)
        {
            return;
        }

        Raylib.DrawTextEx(CurrentFont, text, position, size, Spacing(size), NativeColor.ToNative(color));
    }

    public Vector2 Measure(string text, float size) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(CurrentFont, text, size, Spacing(size));

    public void Dispose()
    {
        if (m_HasFont)
        {
            Raylib.UnloadFont(m_Font);
            m_HasFont = false;
        }
    }

    private Font CurrentFont => m_HasFont ? m_Font : Raylib.GetFontDefault();

    private float Spacing(float size) => m_HasFont ? 0f : size / 10f;
}
