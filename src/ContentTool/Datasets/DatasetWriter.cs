using System.Text.Json;
using ContentTool.Archives;
using Engine.Tracking;

namespace ContentTool.Datasets;

/// <summary>
/// The tracking dataset as one zip, as the Viewer's tracker reads it: "dataset.json" listing every
/// page with its picture, printed size in metres and the publisher's name for it, in the order given, and the page pictures under
/// "pages/". The same pages always give the same bytes.
/// </summary>
internal static class DatasetWriter
{
    public static byte[] Write(IReadOnlyList<DatasetPage> pages)
    {
        if (pages.Count == 0)
        {
            throw new ArgumentException("A tracking dataset needs at least one page.", nameof(pages));
        }

        DatasetLimit.Require(pages.Sum(p => (long)p.Image.Length), pages.Count, estimated: false);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var index = new MemoryStream();
        using (var json = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("targets");
            foreach (var page in pages)
            {
                var image = $"pages/{page.Name}.{page.Extension}";
                if (!entries.TryAdd(image, page.Image))
                {
                    throw new ArgumentException($"The dataset names the page {page.Name} twice.", nameof(pages));
                }

                json.WriteStartObject();
                json.WriteString("name", page.Name);
                json.WriteString("image", image);
                // As decimals, so the file says 0.21 and not a float's 0.2099999934.
                json.WriteNumber("width", page.Width);
                json.WriteNumber("height", page.Height);
                if (page.Source is { } source)
                {
                    json.WriteString("source", source);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        entries[TrackingDataset.IndexFileName] = index.ToArray();
        return DeterministicZip.Write(entries);
    }
}
