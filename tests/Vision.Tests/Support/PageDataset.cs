using System.Text.Json;
using Engine.Tracking;
using OpenCvSharp;

namespace Vision.Tests.Support;

/// <summary>Pages a test made itself, written as a dataset (a PNG each and the index) and loaded.</summary>
internal static class PageDataset
{
    /// <summary>Writes the pages into <paramref name="folder"/>, disposing each picture once written.</summary>
    public static TrackingDataset Write(string folder, IEnumerable<(string Name, Mat Picture, float Width, float Height)> pages)
    {
        Directory.CreateDirectory(folder);
        var targets = new List<object>();
        foreach (var (name, picture, width, height) in pages)
        {
            using (picture)
            {
                var file = name + ".png";
                Cv2.ImWrite(Path.Combine(folder, file), picture);
                targets.Add(new { name, image = file, width, height });
            }
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
        return TrackingDataset.Load(folder);
    }
}
