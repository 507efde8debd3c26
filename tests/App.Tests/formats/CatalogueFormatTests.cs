/*
 * Checks the catalogue's JSON format from three sides: the record fields against the schema's key
 * lists, the documents the site builder writes against stored fixtures, and the values the JSON
 * mapper reads from such fixtures. The building and reading tests share fixture files, so a format
 * change has to suit both the writer and the reader. Fixtures come from the catalogue folder
 * through FormatFixture.
 */
using System.Reflection;
using System.Text;
using ContentFormats.Catalogue;
using ContentTool.Building;
using Engine.Json;

namespace App.Tests.Formats;

public class CatalogueFormatTests
{
    /// <summary>
    /// Each name serves twice: as the fixture to expect and as the file to look for in the built
    /// docs folder.
    /// </summary>
    private static readonly string[] s_Documents = ["app-12.json", "projects-12-3.json", "projects-12-3.debug.json"];

    public static TheoryData<Type, string[]> Records => new()
    {
        { typeof(ApiManagement.App), [.. CatalogueSchema.AppKeys] },
        { typeof(ApiManagement.Content), [.. CatalogueSchema.ContentKeys] },
        { typeof(Project), [.. CatalogueSchema.ProjectKeys] },
        { typeof(Expansionfile), [.. CatalogueSchema.ExpansionfileKeys] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void the_viewer_records_map_exactly_the_keys_the_catalogue_defines(Type record, string[] keys)
    {
        // The sequences are compared in order, so a missing, extra, renamed or moved public field
        // fails; private and static fields are not looked at.
        Assert.Equal(keys, record.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name));
    }

    [Fact]
    public void the_tool_writes_the_catalogue_documents_byte_for_byte_as_stored_sites_hold_them()
    {
        var root = Path.Combine(Path.GetTempPath(), "catalogue-format-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "source"));
            File.WriteAllBytes(Path.Combine(root, "source", SourceCatalogue.FileName), Fixture("catalogue.json"));

            SiteBuilder.Build(Path.Combine(root, "source"), Path.Combine(root, "site"));

            Assert.All(s_Documents, name => Assert.Equal(
                Encoding.UTF8.GetString(Fixture(name)),
                File.ReadAllText(Path.Combine(root, "site", SiteBuilder.DocsFolder, name))));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void the_viewer_lays_a_stored_project_list_over_the_stored_app_info()
    {
        var app = JsonMapper.FromJson<ApiManagement.App>(Text("app-12.json"));
        // The list must be empty rather than null here, which also proves that the projects
        // checked later come from the overlay.
        Assert.Empty(app.projects);

        JsonMapper.FromJsonOverwrite(Text("projects-12-3.debug.json"), app);

        // Read after the overlay, so app values lost by it would show up here. The text also
        // covers quotes, a line break and non-ASCII letters, and {{storage}} is expected to stay
        // unreplaced.
        Assert.Equal((12, "Gids — Zoë's <theater> & meer", "{{storage}}", "Welkom\nin de \"gids\""), (app.id, app.name, app.bucketname, app.infotext));
        Assert.Equal(
            (40, 3, "content/v3/", 12, "2026-09-01 10:00:00", "2026-09-02T11:30:00+02:00", "Eerste 日本 uitgave"),
            (app.content.id, app.content.versionnumber, app.content.folder, app.content.app_id, app.content.created_at, app.content.updated_at, app.content.changelog));
        Assert.Equal([5, 6], app.projects.Select(p => p.id));

        var first = app.projects[0];
        Assert.Equal(
            ("Brochure", "", "Production", true, "Scan de pagina's", "Richt op de voorkant", false, "Brochure", 7, "files/img/brochure.png", "files/data/brochure.zip"),
            (first.name, first.scene_name, first.status, first.highlighted, first.info_text, first.scan_text, first.cache, first.template_name, first.template_id, first.image_url, first.database));
        var file = Assert.Single(first.expansionfiles);
        Assert.Equal(("trailer", "mp4", "files/video/a.mp4", "video", "2026-09-03"), (file.name, file.extension, file.url, file.filetype, file.updated_at));

        // Keys a project leaves out keep the record's own defaults.
        var second = app.projects[1];
        Assert.Equal(("Proef", "Archive", true, 2, "", ""), (second.name, second.status, second.cache, second.template_id, second.image_url, second.database));
        // A list the project leaves out must still be an empty one, as Assert.Empty fails on null.
        Assert.Empty(second.expansionfiles);
    }

    private static string Text(string name) => Encoding.UTF8.GetString(Fixture(name));

    private static byte[] Fixture(string name) => FormatFixture.Bytes(Path.Combine("catalogue", name));
}
