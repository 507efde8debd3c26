using Raylib_cs;

namespace Engine.Desktop.Graphics;

/// <summary>
/// A font's glyphs rasterised and packed into one picture in memory: the part of loading a font that
/// needs no graphics context, so it runs on a worker while the window opens. Only the upload of the
/// picture, in <see cref="ToFont"/>, happens on the drawing thread.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // Room around each glyph, so bilinear filtering at small sizes does not bleed in a neighbour.
    private const int GlyphPadding = 4;

    private readonly GlyphInfo* m_Glyphs;
    private readonly Rectangle* m_Recs;
    private readonly int m_Count;
    private readonly int m_Size;
    private Image m_Atlas;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, int size, Image atlas)
    {
        m_Glyphs = glyphs;
        m_Recs = recs;
        m_Count = count;
        m_Size = size;
        m_Atlas = atlas;
    }

    /// <summary>
    /// The latin letters, punctuation and symbols the UI shows; without an explicit list only ASCII is
    /// loaded and accented letters draw as "?".
    /// </summary>
    public static int[] UiCodepoints { get; } =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    /// <summary>The glyphs of a TrueType file at <paramref name="size"/> pixels; null when the file cannot be read as a font.</summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }

        return new FontAtlas(glyphs, recs, codepoints.Length, size, atlas);
    }

    /// <summary>
    /// Uploads the picture and hands over the glyphs: the font owns them from here and frees them with
    /// the window library's font unloading. Call once, on the thread that draws.
    /// </summary>
    public Font ToFont()
    {
        var texture = Raylib.LoadTextureFromImage(m_Atlas);
        Raylib.UnloadImage(m_Atlas);
        m_Atlas = default;
        return new Font
        {
            BaseSize = m_Size,
            GlyphCount = m_Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = m_Recs,
            Glyphs = m_Glyphs,
        };
    }
}
