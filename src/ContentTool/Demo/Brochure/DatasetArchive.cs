using System.Text.Json;
using ContentTool.Archives;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The tracking dataset as one zip: "dataset.json" listing every page with its picture and printed size
/// in metres, and the page pictures under "pages/". Written the same way every time.
/// </summary>
internal static class DatasetArchive
{
    public static byte[] Write(IReadOnlyList<PagePicture> pictures)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var index = new MemoryStream();
        using (var json = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("targets");
            foreach (var picture in pictures)
            {
                var image = $"pages/{picture.Page.Name}.png";
                entries[image] = picture.Png;
                json.WriteStartObject();
                json.WriteString("name", picture.Page.Name);
                json.WriteString("image", image);

                // As decimals, so the file says 0.21 and not the float's 0.2099999934.
                json.WriteNumber("width", (decimal)Season.PageWidth);
                json.WriteNumber("height", (decimal)Season.PageHeight);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        entries[Engine.Tracking.TrackingDataset.IndexFileName] = index.ToArray();
        return DeterministicZip.Write(entries);
    }
}
