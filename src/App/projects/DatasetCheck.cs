using Engine.Tracking;

/// <summary>A downloaded tracking dataset must open as one before it replaces the dataset on the device.</summary>
public static class DatasetCheck
{
    /// <summary>Why the file at <paramref name="path"/> is not a usable dataset, or null when it is one.</summary>
    public static string? Refusal(string path)
    {
        try
        {
            TrackingDataset.Load(path);
            return null;
        }
        catch (InvalidDataException ex)
        {
            // The reason names the temporary file the download is in, which means nothing to the reader.
            var reason = ex.Message
                .Replace("the tracking dataset " + path, "it", StringComparison.Ordinal)
                .Replace("The tracking dataset " + path, "it", StringComparison.Ordinal)
                .Replace(path, "the download", StringComparison.Ordinal);
            return "it is not a tracking dataset: " + reason;
        }
    }
}
