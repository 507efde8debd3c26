using ContentServer.Site;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer.Storage;

/// <summary>
/// GET and HEAD /storage/{**path}: files of the site's storage folder with their length and byte
/// ranges. No token (it is a plain origin) and no folder listings.
/// </summary>
internal sealed class StorageEndpoint
{
    public const string FolderName = "storage";

    private static readonly FileExtensionContentTypeProvider s_Types = new();

    private readonly string m_Root;

    public StorageEndpoint(string siteDirectory)
    {
        m_Root = Path.Combine(siteDirectory, FolderName);
    }

    public IResult Handle(string? path)
    {
        // NOTE: an escaped slash reaches the route still escaped; decoding it here lets the segment
        // check below see every "..", however it was spelled.
        var relative = path?.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        var full = Directory.Exists(m_Root) ? SitePaths.ResolveFile(m_Root, relative) : null;
        if (full is null)
        {
            return Results.NotFound();
        }

        var contentType = s_Types.TryGetContentType(full, out var known) ? known : "application/octet-stream";
        return Results.File(full, contentType, enableRangeProcessing: true);
    }
}
