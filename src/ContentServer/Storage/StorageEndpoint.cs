using ContentServer.Site;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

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

    public IResult Handle(string? path, HttpRequest request) => TryHandle(path, request) ?? Results.NotFound();

    /// <summary>The file's answer, or null when this folder has no such file.</summary>
    public IResult? TryHandle(string? path, HttpRequest request)
    {
        // NOTE: an escaped slash reaches the route still escaped; decoding it here lets the segment
        // check below see every "..", however it was spelled.
        var relative = path?.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        var full = Directory.Exists(m_Root) ? SitePaths.ResolveFile(m_Root, relative) : null;
        if (full is null)
        {
            return null;
        }

        // The name asked for decides the type, not the name of the file a link leads to.
        var contentType = s_Types.TryGetContentType(relative!, out var known) ? known : "application/octet-stream";

        // NOTE: opened here, not by the result: a file removed between the look above and the answer (an
        // old release's folder being deleted) is then not found instead of an error. Once open, it is read
        // to its end even if it is removed meanwhile.
        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        var written = File.GetLastWriteTimeUtc(full);
        var lastModified = new DateTimeOffset(written.Ticks - (written.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        return Results.Stream(stream, contentType, lastModified: lastModified, enableRangeProcessing: AsksForByteRanges(request));
    }

    /// <summary>
    /// Ranges are served only in bytes. The range handling would take any unit as bytes; a request in
    /// another unit gets the whole file, as a server that knows no such unit must answer.
    /// </summary>
    private static bool AsksForByteRanges(HttpRequest request)
    {
        var range = request.Headers.Range;
        if (range.Count == 0)
        {
            return true;
        }

        return range.Count == 1
            && RangeHeaderValue.TryParse(range[0], out var parsed)
            && string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase);
    }
}
