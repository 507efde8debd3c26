using System.Globalization;
using System.Text.Json;
using Engine.Tracking;

namespace Engine.Vision.Synthetic;

/// <summary>Writes a dataset folder of made-up pages (see <see cref="SyntheticPage"/>), for tests, benchmarks and trying the viewer without print.</summary>
public static class SyntheticDataset
{
    /// <summary>Writes "dataset.json" and page-01.png … into <paramref name="folder"/> and loads it; pages are A4 in metres unless told.</summary>
    public static TrackingDataset Write(string folder, int pages, int seed = 1, float width = 0.21f, float height = 0.297f)
    {
        Directory.CreateDirectory(folder);
        var targets = new List<object>();
        for (var i = 0; i < pages; i++)
        {
            var name = "page-" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            var pixelHeight = 850;
            var pixelWidth = (int)Math.Round(pixelHeight * width / height);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), SyntheticPage.DrawPng((seed * 1000) + i, pixelWidth, pixelHeight));
            targets.Add(new { name, image = name + ".png", width, height });
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
        return TrackingDataset.Load(folder);
    }
}
