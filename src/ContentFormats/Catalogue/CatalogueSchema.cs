namespace ContentFormats.Catalogue;

/// <summary>
/// The app-info and project-list documents: the app, its current content release, its projects and
/// their expansion files, each an object whose keys the viewer's records map by exact name.
/// NOTE: the documents are defined by their keys rather than by records with a serializer, because the
/// tool publishes each project as the source wrote it (keys the viewer does not know, numbers in the
/// source's own form such as <c>7.0</c>), and stored sites hold exactly those bytes.
/// </summary>
public static class CatalogueSchema
{
    public const string Id = "id";
    public const string Identifier = "identifier";
    public const string Name = "name";
    public const string BucketName = "bucketname";
    public const string InfoText = "infotext";
    public const string Content = "content";
    public const string Projects = "projects";

    /// <summary>The keys of the app, in the order the tool writes them; <see cref="Identifier"/> is for the server and not mapped.</summary>
    public static IReadOnlyList<string> AppKeys { get; } = [Id, Name, BucketName, InfoText, Content, Projects];

    /// <summary>The keys of the content release, published as the source wrote them.</summary>
    public static IReadOnlyList<string> ContentKeys { get; } =
        [Id, "versionnumber", "folder", "app_id", "created_at", "updated_at", "changelog"];

    /// <summary>The keys of a project the viewer maps; a project may hold others, which it ignores.</summary>
    public static IReadOnlyList<string> ProjectKeys { get; } =
    [
        Id, Name, "scene_name", "status", "highlighted", "info_text", "scan_text", "cache",
        "template_name", "template_id", "image_url", "database", "expansionfiles",
    ];

    /// <summary>The keys of one extra file of a project.</summary>
    public static IReadOnlyList<string> ExpansionfileKeys { get; } = [Name, "extension", "url", "filetype", "updated_at"];
}
