/*
 * Builds a throwaway content site on disk and removes it again. Create writes a manifest, the JSON
 * documents it points to and a storage folder into a uniquely named temporary root, then returns
 * the path of the "site" folder inside that root. Callers hand that same path to Delete, which
 * removes the whole root. The constants hold the text and paths written, so a test can compare an
 * answer with them.
 */
using System.Text;

namespace Integration.Tests.Support;

/// <summary>A small site folder in the temporary directory, laid out the way the content tool writes one.</summary>
internal static class TestSite
{
    public const string BrochureIdentifier = "nl.arviewer.brochure";
    public const int BrochureAppId = 1;

    /// <summary>Identifiers whose Base64 form holds "+" or "/", the characters a path treats specially.</summary>
    public const string PlusIdentifier = "nl.arviewer.ß~test";
    public const string SlashIdentifier = "nl.arviewer.brochure?>";

    /// <summary>An app whose document path tries to leave the site folder.</summary>
    public const string EscapingIdentifier = "nl.arviewer.escape";

    /// <summary>
    /// Relative to the storage folder, not to the site folder.
    /// </summary>
    public const string BundlePath = "Android/brochure";
    public const string SecretText = "outside the storage folder";

    public const string AppInfoDocument = """{"identifier": "nl.arviewer.brochure", "bucketname": "{{storage}}", "bundles": "http://{{storage}}/Android"}""";
    public const string ProjectsDocument = """{"projects": [{"id": 11, "name": "Brochure, spring"}]}""";
    public const string ProjectsV2Document = """{"projects": []}""";
    /// <summary>
    /// Project 99 occurs only in this document, so its presence shows that the debug list was read.
    /// </summary>
    public const string DebugProjectsDocument = """{"projects": [{"id": 11, "name": "Brochure, spring"}, {"id": 99, "name": "Work in progress"}]}""";

    /// <summary>The bundle in storage: large enough to arrive in many reads, the same bytes every run.</summary>
    public static readonly byte[] Bundle = MakeBundle(300_000);

    /// <summary>
    /// Identifiers and ids are repeated here by hand and must match the constants above. Document
    /// paths are relative to the site folder, so "../secret.txt" points at the copy Create puts in
    /// the root.
    /// </summary>
    private const string Manifest = """
        {"apps": [
          {"identifier": "nl.arviewer.brochure", "id": 1, "appInfo": "docs/app-1.json",
           "projects": {"1": "docs/projects-1-1.json", "2": "docs/projects-1-2.json"},
           "debugProjects": {"1": "docs/projects-1-1.debug.json"}},
          {"identifier": "nl.arviewer.ß~test", "id": 2, "appInfo": "docs/app-2.json", "projects": {}, "debugProjects": {}},
          {"identifier": "nl.arviewer.brochure?>", "id": 3, "appInfo": "docs/app-3.json", "projects": {}, "debugProjects": {}},
          {"identifier": "nl.arviewer.escape", "id": 4, "appInfo": "../secret.txt", "projects": {"1": "/etc/hostname"}, "debugProjects": {}}
        ]}
        """;

    public static string Create()
    {
        var root = Path.Combine(Path.GetTempPath(), "content-site-" + Guid.NewGuid().ToString("N"));
        var site = Path.Combine(root, "site");
        Write(site, "server.json", Manifest);
        Write(site, "docs/app-1.json", AppInfoDocument);
        Write(site, "docs/app-2.json", """{"identifier": "nl.arviewer.ß~test"}""");
        Write(site, "docs/app-3.json", """{"identifier": "nl.arviewer.brochure?>"}""");
        Write(site, "docs/projects-1-1.json", ProjectsDocument);
        Write(site, "docs/projects-1-2.json", ProjectsV2Document);
        Write(site, "docs/projects-1-1.debug.json", DebugProjectsDocument);
        Write(site, "storage/Android/brochure.manifest", "bundle manifest\n");
        // One copy lies beside the site folder and the next inside it but outside storage, so both
        // ways out of storage lead to a real file.
        Write(root, "secret.txt", SecretText);
        Write(site, "secret.txt", SecretText);
        // WriteAllBytes creates no folders; storage/Android exists because the bundle manifest was
        // written first.
        File.WriteAllBytes(Path.Combine(site, "storage", BundlePath), Bundle);
        return site;
    }

    /// <summary>Removes the folder <see cref="Create"/> made around the site.</summary>
    public static void Delete(string site)
    {
        // The parent is deleted with everything in it, so pass only a path that Create returned.
        var root = Path.GetDirectoryName(site)!;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Uses the standard alphabet and escapes nothing: the bytes of "ß~" become "w59+", and "re?"
    /// ends in "/".
    /// </summary>
    public static string Base64(string identifier) => Convert.ToBase64String(Encoding.UTF8.GetBytes(identifier));

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static byte[] MakeBundle(int length)
    {
        var bytes = new byte[length];
        // The fixed seed makes the bytes repeatable.
        new Random(20240611).NextBytes(bytes);
        return bytes;
    }
}
