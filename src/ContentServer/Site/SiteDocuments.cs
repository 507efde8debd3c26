namespace ContentServer.Site;

/// <summary>
/// Reads the JSON documents of an app. They are served as written, except that the placeholder
/// <see cref="StoragePlaceholder"/> becomes the app's storage address for this run (its release's,
/// for an app served from a release), so a catalogue made before the port was known still points at
/// the right origin.
/// </summary>
internal static class SiteDocuments
{
    public const string StoragePlaceholder = "{{storage}}";

    /// <summary>The document's text ready to send, or null when the path names no file inside the app's folder.</summary>
    public static async Task<string?> ReadAsync(ServedApp app, string relativePath, CancellationToken cancellation)
    {
        var full = SitePaths.ResolveFile(app.Root, relativePath);
        if (full is null)
        {
            return null;
        }

        var text = await File.ReadAllTextAsync(full, cancellation);
        return text.Replace(StoragePlaceholder, app.StorageAddress, StringComparison.Ordinal);
    }
}
