using ContentServer.Hosting;

namespace ContentServer.Site;

/// <summary>
/// Reads the JSON documents of the site. They are served as written, except that the placeholder
/// <see cref="StoragePlaceholder"/> becomes the storage address of this run, so a catalogue made
/// before the port was known still points at the right origin.
/// </summary>
internal sealed class SiteDocuments
{
    public const string StoragePlaceholder = "{{storage}}";

    private readonly string m_SiteDirectory;
    private readonly ServerAddress m_Address;

    public SiteDocuments(string siteDirectory, ServerAddress address)
    {
        m_SiteDirectory = siteDirectory;
        m_Address = address;
    }

    /// <summary>The document's text ready to send, or null when the path names no file inside the site.</summary>
    public async Task<string?> ReadAsync(string relativePath, CancellationToken cancellation)
    {
        var full = SitePaths.ResolveFile(m_SiteDirectory, relativePath);
        if (full is null)
        {
            return null;
        }

        var text = await File.ReadAllTextAsync(full, cancellation);
        return text.Replace(StoragePlaceholder, m_Address.StorageAddress, StringComparison.Ordinal);
    }
}
