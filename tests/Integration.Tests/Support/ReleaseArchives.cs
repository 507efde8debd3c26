using System.IO.Compression;
using System.Text;

namespace Integration.Tests.Support;

/// <summary>
/// Release archives as the content tool uploads them, and broken ones. A release's documents and files
/// all carry one marker, so a test can tell which release every answer came from.
/// </summary>
internal static class ReleaseArchives
{
    public const string Identifier = TestSite.BrochureIdentifier;
    public const int AppId = TestSite.BrochureAppId;
    public const string ManifestPath = "Android/Android";
    public const string BundlePath = "Android/brochure";
    public const string TrailerPath = "streamingvideos/brochure_19-20/trailer.mp4";

    /// <summary>The files of a one-app site whose every document and storage file holds <paramref name="marker"/>.</summary>
    public static SortedDictionary<string, byte[]> Site(string marker, string identifier = Identifier, int appId = AppId, bool withTrailer = true)
    {
        var app = $$"""{"id": {{appId}}, "identifier": "{{identifier}}", "name": "{{marker}}", "bucketname": "{{"{{storage}}"}}", "infotext": "", "content": {"folder": ""}, "projects": []}""";
        var projects = $$"""{"id": {{appId}}, "identifier": "{{identifier}}", "name": "{{marker}}", "bucketname": "{{"{{storage}}"}}", "infotext": "", "content": {"folder": ""}, "projects": [{"id": 11, "name": "{{marker}} project", "scene_name": "brochure"}]}""";
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["server.json"] = Text($$$"""
                {"apps": [{"identifier": "{{{identifier}}}", "id": {{{appId}}}, "appInfo": "docs/app.json",
                  "projects": {"1": "docs/projects-1.json"}, "debugProjects": {"1": "docs/projects-1.debug.json"}}]}
                """),
            ["docs/app.json"] = Text(app),
            ["docs/projects-1.json"] = Text(projects),
            ["docs/projects-1.debug.json"] = Text(projects),
            ["storage/" + ManifestPath] = Text("manifest of " + marker),
            ["storage/" + BundlePath] = Text("bundle of " + marker),
        };
        if (withTrailer)
        {
            files["storage/" + TrailerPath] = Text("trailer of " + marker);
        }

        return files;
    }

    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> entries, Action<ZipArchiveEntry>? adjust = null, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = archive.CreateEntry(name, level);

                // A fixed time, so the same files make the same archive (and the same release) in any second.
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                adjust?.Invoke(entry);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    public static byte[] Release(string marker) => Zip(Site(marker));

    public static ByteArrayContent Content(byte[] archive)
    {
        var content = new ByteArrayContent(archive);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/zip");
        return content;
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
