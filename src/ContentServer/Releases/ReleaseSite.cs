using System.Text.Json;
using ContentServer.Site;

namespace ContentServer.Releases;

/// <summary>
/// Reads the one app of an unpacked release and checks that every document its <c>server.json</c>
/// names is a JSON file inside the release, so a release that becomes current can answer every route.
/// </summary>
internal static class ReleaseSite
{
    public const int MaxIdentifierLength = 256;

    public static SiteApp ReadApp(string root)
    {
        var path = Path.Combine(root, SiteCatalogue.ManifestName);
        if (!File.Exists(path))
        {
            throw new ReleaseRejectedException($"The archive has no {SiteCatalogue.ManifestName}.");
        }

        SiteManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<SiteManifest>(Utf8Bytes(path, SiteCatalogue.ManifestName));
        }
        catch (JsonException ex)
        {
            throw new ReleaseRejectedException($"{SiteCatalogue.ManifestName} of the archive is not valid: {ex.Message}");
        }

        if (manifest?.Apps is not [var app] || app is null)
        {
            throw new ReleaseRejectedException($"{SiteCatalogue.ManifestName} of a release must list exactly one app.");
        }

        if (string.IsNullOrEmpty(app.Identifier) || app.Identifier.Length > MaxIdentifierLength || app.Id <= 0)
        {
            throw new ReleaseRejectedException($"The app of a release needs an identifier (at most {MaxIdentifierLength} characters) and an id above 0.");
        }

        // NOTE: the types say "never null", but a JSON null gets through them.
        if (app.Projects is null || app.DebugProjects is null || app.Projects.Concat(app.DebugProjects).Any(p => p.Value is null))
        {
            throw new ReleaseRejectedException("The app of a release needs \"projects\" and \"debugProjects\" objects naming documents.");
        }

        CheckDocument(root, app.AppInfo, "appInfo");
        foreach (var (version, document) in app.Projects.Concat(app.DebugProjects))
        {
            if (string.IsNullOrEmpty(version))
            {
                throw new ReleaseRejectedException("A project list of the release has no version.");
            }

            CheckDocument(root, document, $"the project list of version {ReleaseArchive.Shown(version)}");
        }

        return app;
    }

    /// <summary>
    /// The file's bytes, refused unless they are UTF-8 throughout. NOTE: the JSON reader checks the
    /// structure but lets a broken byte inside a string through, and devices would get it as sent.
    /// </summary>
    private static byte[] Utf8Bytes(string path, string shown)
    {
        var bytes = File.ReadAllBytes(path);
        var at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes.AsSpan(at), out _, out var length) != System.Buffers.OperationStatus.Done)
            {
                throw new ReleaseRejectedException($"{shown} is not UTF-8 text: byte {at} starts no UTF-8 character.");
            }

            at += length;
        }

        return bytes;
    }

    private static void CheckDocument(string root, string? relative, string what)
    {
        var full = SitePaths.ResolveFile(root, relative);
        if (full is null)
        {
            throw new ReleaseRejectedException($"{SiteCatalogue.ManifestName} names {ReleaseArchive.Shown(relative ?? string.Empty)} as {what}, which is no file of the archive.");
        }

        try
        {
            using var document = JsonDocument.Parse(Utf8Bytes(full, $"{ReleaseArchive.Shown(relative!)} ({what})"));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ReleaseRejectedException($"{ReleaseArchive.Shown(relative!)} ({what}) is not a JSON object.");
            }
        }
        catch (JsonException ex)
        {
            throw new ReleaseRejectedException($"{ReleaseArchive.Shown(relative!)} ({what}) is not valid JSON: {ex.Message}");
        }
    }
}
