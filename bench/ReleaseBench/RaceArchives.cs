using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace ReleaseBench;

/// <summary>Release archives of the bench's one app whose every document and storage file carries one marker, so a read tells which release it came from.</summary>
internal static class RaceArchives
{
    public const string Identifier = "nl.arviewer.race";
    public const int AppId = 1;
    public const string ManifestPath = "Android/Android";
    public const string BundlePath = "Android/brochure";

    /// <summary>The site folder the servers start over: the same app, served from its own documents until a release is current.</summary>
    public static void WriteBaseSite(string folder)
    {
        foreach (var (name, bytes) in Files("base"))
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    public static byte[] Release(string marker)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in Files(marker))
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Fastest);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    public static string IdOf(byte[] archive) => Convert.ToHexStringLower(SHA256.HashData(archive))[..16];

    private static IEnumerable<(string Name, byte[] Bytes)> Files(string marker)
    {
        // The server puts the release's storage address in place of the placeholder.
        const string Storage = "{{storage}}";
        var document = $$$"""{"id": {{{AppId}}}, "identifier": "{{{Identifier}}}", "name": "{{{marker}}}", "bucketname": "{{{Storage}}}", "infotext": "", "content": {"folder": ""}, "projects": [{"id": 11, "name": "{{{marker}}}", "scene_name": "brochure"}]}""";
        yield return ("server.json", Encoding.UTF8.GetBytes($$$"""
            {"apps": [{"identifier": "{{{Identifier}}}", "id": {{{AppId}}}, "appInfo": "docs/app.json",
              "projects": {"1": "docs/projects-1.json"}, "debugProjects": {"1": "docs/projects-1.json"}}]}
            """));
        yield return ("docs/app.json", Encoding.UTF8.GetBytes(document));
        yield return ("docs/projects-1.json", Encoding.UTF8.GetBytes(document));
        yield return ("storage/" + ManifestPath, Encoding.UTF8.GetBytes("manifest of " + marker));
        yield return ("storage/" + BundlePath, Encoding.UTF8.GetBytes("bundle of " + marker));
    }
}
