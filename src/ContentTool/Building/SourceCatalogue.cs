/*
 * Read parses the file, refuses the storage placeholder in its texts, checks the app's fields and
 * then each project in turn, and throws at the first thing wrong. The private constructor runs
 * after that and takes typed values from the JSON without checking again. App and each project's
 * Record are the parsed nodes themselves, so a caller must clone them to place them in another
 * document. BundleFolder is a separate step because it needs the platform.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Bundles;

namespace ContentTool.Building;

/// <summary>
/// <c>catalogue.json</c> of a source: the app (identifier, id, name, infotext, version, content with its
/// storage folder) and its projects. The fields the build relies on are checked; everything else in
/// the records is published as written.
/// </summary>
internal sealed class SourceCatalogue
{
    public const string FileName = "catalogue.json";

    /// <summary>
    /// The casts and the ! marks rely on Read having checked these fields; another field taken here
    /// needs its check there first.
    /// </summary>
    private SourceCatalogue(JsonObject app, IReadOnlyList<SourceProject> projects)
    {
        App = app;
        Projects = projects;
        Identifier = (string)app["identifier"]!;
        Id = (int)app["id"]!;
        Version = (int)app["version"]!;
        Folder = (string)app["content"]!["folder"]!;
    }

    public JsonObject App { get; }

    public string Identifier { get; }

    public int Id { get; }

    public int Version { get; }

    /// <summary>The storage folder of the content, joined to the platform name as it is ("content/v1/" gives "content/v1/Android").</summary>
    public string Folder { get; }

    public IReadOnlyList<SourceProject> Projects { get; }

    public static SourceCatalogue Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentToolException($"The source has no {FileName}.");
        }

        SourceTree.CheckInside(Path.GetDirectoryName(path)!, new FileInfo(path));

        JsonNode? root;
        try
        {
            // Comments are skipped, but trailing commas are still errors. A file holding just null
            // parses to a null root, which the next check refuses.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new ContentToolException($"{FileName} is not valid JSON: {ex.Message}");
        }

        if (root is not JsonObject catalogue || catalogue["app"] is not JsonObject app)
        {
            throw new ContentToolException($"{FileName} must be a JSON object with an \"app\" object.");
        }

        // The whole catalogue is searched, not just the fields checked below, because content and
        // project records are published with fields this class does not look at.
        RequireNoPlaceholder(catalogue, string.Empty);
        RequireText(app, "identifier", "the app", allowEmpty: false);
        RequireInteger(app, "id", "the app");
        RequireText(app, "name", "the app", allowEmpty: false);
        RequireInteger(app, "version", "the app");
        if (app["infotext"] is not null)
        {
            RequireText(app, "infotext", "the app", allowEmpty: true);
        }

        if (app["content"] is not JsonObject content)
        {
            throw new ContentToolException($"The app in {FileName} needs a \"content\" object.");
        }

        // An empty folder is allowed; the bundle folder is then the platform name alone, as in
        // storage/Android.
        RequireText(content, "folder", "the app's content", allowEmpty: true);

        if (catalogue["projects"] is not JsonArray list)
        {
            throw new ContentToolException($"{FileName} needs a \"projects\" array.");
        }

        var projects = new List<SourceProject>();
        foreach (var item in list)
        {
            // Until its id is read, a project is named by its place, counted from 1; after that
            // the messages use the id.
            var what = $"project {projects.Count + 1}";
            if (item is not JsonObject project)
            {
                throw new ContentToolException($"{Capital(what)} in {FileName} is not a JSON object.");
            }

            var id = RequireInteger(project, "id", what);
            what = $"project {id}";
            var name = RequireText(project, "name", what, allowEmpty: false);
            RequireText(project, "status", what, allowEmpty: false);
            // The scene_name field must be present but may be empty, which exempts the project
            // from the scene lookup in SiteBuilder.CheckNames.
            var scene = RequireText(project, "scene_name", what, allowEmpty: true);
            // A missing or null debug counts as false; the text "true" or the number 1 is refused,
            // not converted.
            var debug = project["debug"] switch
            {
                null => false,
                JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False => (bool)value,
                _ => throw new ContentToolException($"\"debug\" of {what} in {FileName} must be true or false."),
            };
            if (project["expansionfiles"] is not (null or JsonArray))
            {
                throw new ContentToolException($"\"expansionfiles\" of {what} in {FileName} must be an array.");
            }

            if (projects.Any(p => p.Id == id))
            {
                throw new ContentToolException($"Two projects in {FileName} have the id {id}.");
            }

            projects.Add(new SourceProject(id, name, scene, debug, project));
        }

        return new SourceCatalogue(app, projects);
    }

    /// <summary>The folder under storage/ that holds the bundles for <paramref name="platform"/>.</summary>
    public string BundleFolder(string platform)
    {
        // No separator is added: "content/v1" without its final slash gives "content/v1Android".
        // The check is made on the joined path, as that is the one used.
        var folder = Folder + platform;
        if (!BundlePaths.IsSafeRelativePath(folder))
        {
            throw new ContentToolException(
                $"The content folder \"{Folder}\" in {FileName} would leave the storage folder or is not a plain relative path (it gives \"{folder}\").");
        }

        return folder;
    }

    /// <summary>Refuses any text holding the server's storage placeholder, which the server would silently turn into its address.</summary>
    private static void RequireNoPlaceholder(JsonNode? node, string where)
    {
        // Numbers, true, false and null match no case and pass. The path grows on the way down, as
        // in app.content.folder or projects[0].name, with array places counted from 0.
        switch (node)
        {
            case JsonObject values:
                foreach (var (key, value) in values)
                {
                    RequireNoPlaceholder(value, where.Length == 0 ? key : $"{where}.{key}");
                }

                break;
            case JsonArray items:
                for (var i = 0; i < items.Count; i++)
                {
                    RequireNoPlaceholder(items[i], $"{where}[{i}]");
                }

                break;
            // The comparison sees the decoded text, so a placeholder spelled with JSON escapes is
            // found too.
            case JsonValue value when value.GetValueKind() == JsonValueKind.String && ((string)value!).Contains(SiteBuilder.StoragePlaceholder, StringComparison.Ordinal):
                throw new ContentToolException($"\"{where}\" in {FileName} holds {SiteBuilder.StoragePlaceholder}, which the content server replaces with its storage address in everything it serves; write it another way.");
        }
    }

    /// <summary>
    /// A field that is absent, null or of another kind gets the same message. Non-empty refers to
    /// length alone, so a single space passes.
    /// </summary>
    private static string RequireText(JsonObject owner, string field, string what, bool allowEmpty)
    {
        if (owner[field] is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            var text = (string)value!;
            if (allowEmpty || text.Length > 0)
            {
                return text;
            }
        }

        throw new ContentToolException($"\"{field}\" of {what} in {FileName} must be {(allowEmpty ? "a" : "a non-empty")} text.");
    }

    private static int RequireInteger(JsonObject owner, string field, string what)
    {
        // The number must fit an int: 7 and -7 pass, while 7.5, 3000000000 and the text "7" are
        // refused.
        if (owner[field] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
        {
            return number;
        }

        throw new ContentToolException($"\"{field}\" of {what} in {FileName} must be a whole number.");
    }

    private static string Capital(string text) => char.ToUpperInvariant(text[0]) + text[1..];
}
