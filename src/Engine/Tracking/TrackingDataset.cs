using System.IO.Compression;
using System.Text.Json;

namespace Engine.Tracking;

/// <summary>
/// The pages a tracker looks for: a folder or a zip file holding "dataset.json"
/// (<c>{"targets": [{"name", "image", "width", "height", "source"}]}</c>, "source" the publisher's own
/// name for the page and optional) and the page pictures it names.
/// Targets keep the file's order, which is the order the state manager lists them in.
/// </summary>
public sealed class TrackingDataset
{
    public const string IndexFileName = "dataset.json";

    /// <summary>
    /// The most pixels a page picture may have, the content tool's own limit for a page it reads: a page
    /// beyond it would take the recogniser and the virtual camera gigabytes to decode.
    /// </summary>
    public const long MostPagePixels = 100_000_000;

    public TrackingDataset(string location, IReadOnlyList<TrackingDatasetTarget> targets)
    {
        Location = location;
        Targets = targets;
    }

    public string Location { get; }

    public IReadOnlyList<TrackingDatasetTarget> Targets { get; }

    /// <summary>Reads a dataset; throws <see cref="InvalidDataException"/> naming the problem when it is not one.</summary>
    public static TrackingDataset Load(string location)
    {
        if (Directory.Exists(location))
        {
            return Read(location, name => ReadFromFolder(location, name));
        }

        if (!File.Exists(location))
        {
            throw new InvalidDataException($"There is no tracking dataset at {location}.");
        }

        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(location);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The archive library's own sentence does not say which file it was reading.
            throw new InvalidDataException($"The tracking dataset {location} is not a readable zip file: {ex.Message}", ex);
        }

        try
        {
            // Read calls the lambda before it returns, so the archive stays open until the last
            // picture is copied out and is closed even when a check throws.
            using var archive = zip;
            return Read(location, name =>
            {
                var entry = zip.GetEntry(name) ?? throw new InvalidDataException($"The tracking dataset {location} has no file {name}.");
                using var stream = entry.Open();
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                return memory.ToArray();
            });
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException && ex is not FileNotFoundException)
        {
            // An InvalidDataException from Read already names the problem and goes on as it is; an
            // IOException is wrapped to add the location.
            throw ex as InvalidDataException ?? new InvalidDataException($"The tracking dataset {location} cannot be read: {ex.Message}", ex);
        }
    }

    private static byte[] ReadFromFolder(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name));
        // GetFullPath has resolved any ".." by now. The trailing separator matters: with root
        // /data/set, the name "../set2/a.png" gives /data/set2/a.png, which starts with /data/set
        // but not with /data/set/.
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The tracking dataset {folder} names a file outside itself: {name}.");
        }

        return File.Exists(path) ? File.ReadAllBytes(path) : throw new InvalidDataException($"The tracking dataset {folder} has no file {name}.");
    }

    private static TrackingDataset Read(string location, Func<string, byte[]> readFile)
    {
        var targets = new List<TrackingDatasetTarget>();
        try
        {
            using var index = JsonDocument.Parse(readFile(IndexFileName));
            if (!index.RootElement.TryGetProperty("targets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"The tracking dataset {location} has no \"targets\" list.");
            }

            foreach (var item in list.EnumerateArray())
            {
                var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
                var image = item.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : string.Empty;
                var width = item.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetSingle() : 0f;
                var height = item.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number ? h.GetSingle() : 0f;
                if (name.Length == 0 || image.Length == 0 || !(width > 0f) || !(height > 0f))
                {
                    throw new InvalidDataException($"Target {targets.Count + 1} of the tracking dataset {location} needs a name, an image and a positive width and height.");
                }

                if (targets.Any(t => t.Name == name))
                {
                    throw new InvalidDataException($"The tracking dataset {location} names the target {name} twice.");
                }

                var source = item.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String && s.GetString()!.Length > 0 ? s.GetString() : null;
                var picture = readFile(image);
                if (PagePictureSize.TryRead(picture, out var pixelsAcross, out var pixelsDown) && (long)pixelsAcross * pixelsDown > MostPagePixels)
                {
                    throw new InvalidDataException(
                        $"The page {name} of the tracking dataset {location} is too large a picture: {pixelsAcross} × {pixelsDown} pixels, at most {MostPagePixels / 1_000_000} million pixels are read.");
                }

                targets.Add(new TrackingDatasetTarget(name, image, width, height, picture) { Source = source });
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The index of the tracking dataset {location} is not valid JSON: {ex.Message}", ex);
        }

        return new TrackingDataset(location, targets);
    }
}
