using System.Numerics;
using SkiaSharp;

namespace ContentTool.Rating;

/// <summary>The report's two pictures of a page: its features drawn on it, and a heat map of where a camera finds it again.</summary>
internal static class PageDrawing
{
    public const int Width = 360;

    // Cells of the heat map, across; a cell holding this many good matches (over all views, with its neighbours) is fully lit.
    private const int HeatColumns = 18;
    private const double FullHeat = 2;

    public static byte[] Features(byte[] picture, IReadOnlyList<Vector2> features) => Draw(picture, faded: false, (canvas, size) =>
    {
        using var ring = new SKPaint { Color = new SKColor(0, 200, 80), IsAntialias = true, IsStroke = true, StrokeWidth = 1.5f };
        using var halo = new SKPaint { Color = new SKColor(0, 0, 0, 140), IsAntialias = true, IsStroke = true, StrokeWidth = 3f };
        foreach (var f in features)
        {
            canvas.DrawCircle(f.X * size.Width, f.Y * size.Height, 3.5f, halo);
            canvas.DrawCircle(f.X * size.Width, f.Y * size.Height, 3.5f, ring);
        }
    });

    public static byte[] HeatMap(byte[] picture, IReadOnlyList<Vector2> goodMatches) => Draw(picture, faded: true, (canvas, size) =>
    {
        var cell = size.Width / (float)HeatColumns;
        var rows = (int)Math.Ceiling(size.Height / cell);
        var counts = new double[HeatColumns, rows];
        foreach (var m in goodMatches)
        {
            counts[Math.Clamp((int)(m.X * HeatColumns), 0, HeatColumns - 1), Math.Clamp((int)(m.Y * size.Height / cell), 0, rows - 1)]++;
        }

        using var paint = new SKPaint();
        for (var x = 0; x < HeatColumns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                // Each cell with its neighbours, so the map shows regions rather than single points.
                double sum = 0, weights = 0;
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if (x + dx >= 0 && x + dx < HeatColumns && y + dy >= 0 && y + dy < rows)
                        {
                            var weight = dx == 0 && dy == 0 ? 2.0 : 1.0;
                            sum += counts[x + dx, y + dy] * weight;
                            weights += weight;
                        }
                    }
                }

                var heat = Math.Min(1, sum / weights / FullHeat);
                paint.Color = Colour(heat);
                canvas.DrawRect(x * cell, y * cell, cell, cell, paint);
            }
        }
    });

    /// <summary>Nothing found: a red veil; more: through yellow to green.</summary>
    private static SKColor Colour(double heat) => heat < 0.5
        ? new SKColor(220, (byte)(60 + (heat * 2 * 160)), 40, (byte)(110 - (heat * 20)))
        : new SKColor((byte)(220 - ((heat - 0.5) * 2 * 190)), 220, 60, 120);

    private static byte[] Draw(byte[] picture, bool faded, Action<SKCanvas, SKSize> draw)
    {
        using var page = SKBitmap.Decode(picture);
        var height = Math.Max(1, (int)Math.Round(Width * page.Height / (double)page.Width));
        using var surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var image = SKImage.FromBitmap(page);
        using var paint = new SKPaint();
        if (faded)
        {
            // Gray and light, so the colours of the map read at once.
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                0.15f, 0.3f, 0.05f, 0, 0.45f, 0.15f, 0.3f, 0.05f, 0, 0.45f, 0.15f, 0.3f, 0.05f, 0, 0.45f, 0, 0, 0, 1, 0,
            ]);
        }

        canvas.DrawImage(image, new SKRect(0, 0, Width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        draw(canvas, new SKSize(Width, height));
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
