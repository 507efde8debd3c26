/*
 * Assembles the demo source in memory as a SiteContent and puts it on disk in one publish step at
 * the end. Write first refuses an occupied target, then adds the shared bundle, the files of each
 * row in s_Projects and the AR brochure, whose returned JSON record goes into the catalogue; that
 * is why the catalogue is made last. The files refer to each other by text: asset names in the
 * scenes, bundle names in the dependencies and file paths in the catalogue have to match the paths
 * given to content.Add.
 */
using System.Text;
using ContentTool.Building;
using ContentTool.Demo.Brochure;

namespace ContentTool.Demo;

/// <summary>
/// A content source for the brochure app: two current brochures sharing a bundle with their page event
/// and heading template, an archived brochure, a debug-only project, each with a catalogue image and
/// an expansion file, and the AR season brochure (<see cref="BrochureProject"/>). A project's scene, its
/// bundle and its catalogue "scene_name" share one lower-case name.
/// </summary>
internal static class DemoSource
{
    public const string Identifier = "nl.arviewer.brochure";
    public const int AppId = 1;
    /// <summary>
    /// Serves both as the bundle's folder name and as the entry in the dependencies file of the
    /// projects that use it.
    /// </summary>
    public const string SharedBundle = "brochure-shared";

    /// <summary>
    /// Each row drives a scene, a picture, a price list and a catalogue record. Id and Scene have
    /// to be unique because they form file paths, and the texts go into JSON as they stand, so a
    /// quote or backslash in one would break the scene or the catalogue. Colour is 0xRRGGBB.
    /// </summary>
    private static readonly DemoProject[] s_Projects =
    [
        new(11, "Spring brochure", "springbrochure", "Production", Highlighted: true, Debug: false, Colour: 0x7FB069, Shared: true),
        new(12, "Summer brochure", "summerbrochure", "Production", Highlighted: false, Debug: false, Colour: 0xF4C95D, Shared: true),
        new(13, "Winter brochure 2023", "winterarchive", "Archived", Highlighted: false, Debug: false, Colour: 0x5B8FB9, Shared: false),
        new(99, "Work in progress", "workinprogress", "Production", Highlighted: false, Debug: true, Colour: 0xB56576, Shared: false),
    ];

    /// <summary>Writes the source into <paramref name="output"/>, which must not exist yet or be empty.</summary>
    /// <param name="options">The build date the show list is dated from and the trailers' cache; today and the user's cache when null.</param>
    public static int Write(string output, DemoOptions? options = null)
    {
        var root = Path.GetFullPath(output);
        // A missing or empty folder passes; a file, or a folder with even one entry, does not.
        // Checking first means a wrong target fails before the brochure work starts.
        if (File.Exists(root) || (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any()))
        {
            throw new ContentToolException($"The demo source goes into a new or empty folder, and {root} is not one.");
        }

        var content = new SiteContent();
        AddSharedBundle(content);
        foreach (var project in s_Projects)
        {
            AddProject(content, project);
        }

        var brochure = BrochureProject.Add(content, options ?? DemoOptions.Today());
        content.Add(SourceCatalogue.FileName, Text(Catalogue(brochure)));

        if (Directory.Exists(root))
        {
            // The folder was empty at the check above, so this non-recursive delete takes away
            // just the folder itself; if something was put in meanwhile, it throws instead of
            // deleting it.
            Directory.Delete(root);
        }

        OutputFolder.Publish(root, content, []);
        // The shared bundle gives 4 paths, the four projects 4 each and the catalogue 1, so 21
        // plus those added for the AR brochure.
        return content.Paths.Count();
    }

    private static void AddSharedBundle(SiteContent content)
    {
        // The scenes name these assets by the part after assets/, such as brochure/PageShown, so
        // renaming this folder or a file in it means changing the references in Scene too.
        var folder = $"{SiteBuilder.BundlesFolder}/{SharedBundle}/assets/brochure";
        content.Add($"{folder}/PageShown.asset.json", Text("""
            { "type": "GameEvent" }
            """));
        content.Add($"{folder}/Publisher.asset.json", Text("""
            { "type": "StringVariable", "settings": { "value": "AR Viewer demo publications" } }
            """));
        content.Add($"{folder}/Heading.template.json", Text("""
            {
              "name": "Heading",
              "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 120] },
              "components": [ { "type": "TextLabel", "settings": { "Text": "Brochure" } } ]
            }
            """));
        // A one-pixel checkerboard: (0, 0) has an even sum and gets the lighter colour, (1, 0) the
        // darker.
        content.Add($"{folder}/paper.png", PngImage.Encode(16, 16, (x, y) => (x + y) % 2 == 0 ? 0xF5F0E6 : 0xE8E0D0));
    }

    private static void AddProject(SiteContent content, DemoProject project)
    {
        var bundle = $"{SiteBuilder.BundlesFolder}/{project.Bundle}";
        content.Add($"{bundle}/scenes/{project.Scene}{Engine.Scenes.FolderContentSource.SceneExtension}", Text(Scene(project)));
        if (project.Shared)
        {
            // A JSON array with one bundle name. The scene of a shared project points at assets
            // that lie in that bundle, not in its own.
            content.Add($"{bundle}/{SourceBundle.DependenciesFile}", Text($"[\"{SharedBundle}\"]\n"));
        }
        else
        {
            content.Add($"{bundle}/assets/{project.Bundle}/notes.txt", Text($"{project.Name}: notes kept with the brochure.\n"));
        }

        // This path and the next are repeated in Catalogue without the files folder, as
        // images/project-11.png and expansion/springbrochure-prices.txt for project 11; change
        // both places together.
        content.Add($"{SiteBuilder.FilesFolder}/images/project-{project.Id}.png", CatalogueImage(project.Colour));
        content.Add($"{SiteBuilder.FilesFolder}/expansion/{project.Bundle}-prices.txt",
            Text($"Prices for the {project.Name.ToLowerInvariant()}\n\nItem\tPrice\nBrochure\t0.00\n"));
    }

    /// <summary>
    /// A page with a title and a subtitle. The shared brochures listen for the shared page event, so one
    /// raise reaches whichever of them is loaded.
    /// </summary>
    private static string Scene(DemoProject project)
    {
        // The shared bundle's text variable names the publisher on every page that depends on it.
        var publisher = project.Shared
            ? """
                ,
                        { "name": "Publisher", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-64, 40], "anchoredPosition": [0, 24] },
                          "components": [ { "type": "TextLabel", "settings": { "FontSize": 20, "Alignment": "MiddleCenter", "Color": "#3A4A5A" } },
                                          { "type": "TextReplacer", "settings": { "Text": { "ref": "PageCanvas/Publisher", "component": "TextLabel" }, "Variable": { "asset": "brochure/Publisher" } } } ] }
                """
            : string.Empty;
        // Begins with a comma because it is set directly behind the Canvas component in the same
        // array; the empty string for other projects leaves that array valid. The response fills
        // Subtitle, which starts with no text, so its ref has to follow a renaming of PageCanvas
        // or Subtitle.
        var welcome = project.Shared
            ? $$"""
                ,
                    { "type": "GameEventListener", "settings": {
                        "Event": { "asset": "brochure/PageShown" },
                        "Response": [ { "target": { "ref": "PageCanvas/Subtitle", "component": "TextLabel" }, "operation": "Text", "argument": "Welcome to the {{project.Name.ToLowerInvariant()}}" } ] } }
                """
            : string.Empty;
        // With two dollar signs a single brace is plain JSON and a doubled one holds a value. X6
        // pads the colour to six digits, so 0x00B069 would become #00B069 rather than #B069.
        return $$"""
            {
              "objects": [
                { "name": "PageCamera", "tag": "TransitionCamera", "components": [ { "type": "Camera", "settings": { "ClearColor": "#{{project.Colour:X6}}" } } ] },
                { "name": "PageCanvas", "rect": {},
                  "components": [ { "type": "Canvas", "settings": { "RenderMode": "ScreenSpaceCamera", "WorldCamera": { "ref": "PageCamera", "component": "Camera" }, "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5 } }{{welcome}} ],
                  "children": [
                    { "name": "Subtitle", "rect": { "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "pivot": [0.5, 1], "sizeDelta": [-64, 48], "anchoredPosition": [0, -128] },
                      "components": [ { "type": "TextLabel", "settings": { "Text": "", "FontSize": 24, "Alignment": "MiddleCenter", "Color": "#1B2A3A" } } ] },
                    { "name": "Card", "rect": { "sizeDelta": [640, 320], "anchoredPosition": [0, 40] }, "components": [ { "type": "Image", "settings": { "Color": "#FFFFFFE6" } } ],
                      "children": [
                        { "name": "Title", "rect": { "anchorMin": [0, 0.55], "anchorMax": [1, 1], "sizeDelta": [-64, -32] },
                          "components": [ { "type": "TextLabel", "settings": { "Text": "{{project.Name}}", "FontSize": 48, "Alignment": "MiddleCenter", "Color": "#1B2A3A" } } ] },
                        { "name": "Status", "rect": { "anchorMin": [0, 0.3], "anchorMax": [1, 0.55], "sizeDelta": [-64, 0] },
                          "components": [ { "type": "TextLabel", "settings": { "Text": "{{project.Status}}", "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#3A4A5A" } } ] }
                      ] },
                    { "name": "Back", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [160, 56], "anchoredPosition": [24, -24] },
                      "components": [ { "type": "Image", "settings": { "Color": "#1B2A3A" } }, { "type": "ProjectPop" },
                                      { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "PageCanvas/Back", "component": "ProjectPop" }, "operation": "OnPopProject" } ] } } ],
                      "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                      "components": [ { "type": "TextLabel", "settings": { "Text": "Back", "FontSize": 24, "Alignment": "MiddleCenter", "Color": "#FFFFFF" } } ] } ] }{{publisher}}
                  ] }
              ]
            }

            """;
    }

    private static string Catalogue(System.Text.Json.Nodes.JsonObject brochure)
    {
        // Booleans are spelt out because C# would print True and False, which JSON does not
        // accept. The AR brochure's record is appended before joining, so commas fall between the
        // records and none follows the last.
        var projects = string.Join(",\n", s_Projects.Select(p => $$$"""
                {
                  "id": {{{p.Id}}},
                  "name": "{{{p.Name}}}",
                  "scene_name": "{{{p.Scene}}}",
                  "status": "{{{p.Status}}}",
                  "highlighted": {{{(p.Highlighted ? "true" : "false")}}},
                  "info_text": "{{{p.Name}}} of the demo brochure app.",
                  "scan_text": "",
                  "cache": true,
                  "template_name": "",
                  "template_id": 0,
                  "image_url": "images/project-{{{p.Id}}}.png",
                  "database": "",
                  "expansionfiles": [
                    { "name": "{{{p.Bundle}}}-prices", "extension": "txt", "url": "expansion/{{{p.Bundle}}}-prices.txt", "filetype": "text", "updated_at": "2024-03-01 09:00:00" }
                  ],
                  "debug": {{{(p.Debug ? "true" : "false")}}}
                }
            """).Append(Indented(brochure)));
        return $$"""
            {
              "app": {
                "identifier": "{{Identifier}}",
                "id": {{AppId}},
                "name": "Brochure",
                "infotext": "Brochures of the demo publisher, to browse without a camera.",
                "version": 1,
                "content": { "id": 1, "versionnumber": 1, "folder": "content/v1/", "changelog": "The first demo content." }
              },
              "projects": [
            {{projects}}
              ]
            }

            """;
    }

    /// <summary>A 64 by 40 card: the project's colour, darker towards the bottom, with a light band.</summary>
    private static byte[] CatalogueImage(int colour) => PngImage.Encode(64, 40, (x, y) =>
    {
        if (y is >= 8 and < 12)
        {
            return 0xFFFFFF;
        }

        // Brightness in per cent, from 100 in the top row down to 61 in row 39.
        var shade = 100 - y;
        // Multiplying before dividing keeps integer arithmetic from rounding shade / 100 down to
        // 0. For 0x7FB069 in row 39 the channels 127, 176 and 105 become 77, 107 and 64, which
        // pack to 0x4D6B40.
        int Channel(int shift) => ((colour >> shift) & 0xFF) * shade / 100;
        return (Channel(16) << 16) | (Channel(8) << 8) | Channel(0);
    });

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The relaxed encoder keeps accented letters readable instead of writing them as escapes;
    /// quotes and backslashes are still escaped, so the record fits into the projects array as it
    /// is.
    /// </summary>
    private static string Indented(System.Text.Json.Nodes.JsonObject record) =>
        record.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private sealed record DemoProject(int Id, string Name, string Scene, string Status, bool Highlighted, bool Debug, int Colour, bool Shared)
    {
        public string Bundle => Scene;
    }
}
