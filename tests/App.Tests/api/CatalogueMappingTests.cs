/*
 * Checks how catalogue JSON is mapped onto the App, Content, Project and Expansionfile records,
 * and back to text. One full sample document feeds the tests for reading and for overwriting an
 * app that is already loaded; small inline documents cover absent, null and wrongly cased keys.
 * The overwrite tests matter most to callers: a partial document may replace the project list
 * alone, and one that fails to map must change nothing.
 */
using ApiManagement;
using Engine.Json;
using AppRecord = ApiManagement.App;

namespace App.Tests.Api;

public class CatalogueMappingTests
{
    /// <summary>
    /// Carries keys that no record has a field for, at several depths: created_by on the app, size
    /// in content, pivot in a project and bytes in an expansion file. Project 12 has just three
    /// keys, so a missing key inside a list is covered too.
    /// </summary>
    private const string AppInfo = """
        {
          "id": 7, "name": "Season brochure", "bucketname": "cdn.test/storage", "infotext": "All shows",
          "created_by": "server attribute nobody reads",
          "content": {"id": 3, "versionnumber": 12, "folder": "releases/12/", "app_id": 7,
                      "created_at": "2026-01-02 10:00:00", "updated_at": "2026-01-03", "changelog": "Spring", "size": 9},
          "projects": [
            {"id": 11, "name": "Spring", "scene_name": "BrochureSpring", "status": "Production", "highlighted": true,
             "info_text": "Scan the pages", "scan_text": "Point at a page", "cache": true, "template_name": "Brochure",
             "template_id": 2, "image_url": "images/spring.png", "database": "datasets/spring.xml",
             "pivot": {"app_id": 7},
             "expansionfiles": [{"name": "spring.dat", "extension": "dat", "url": "files/spring.dat",
                                 "filetype": "dataset", "updated_at": "2026-01-04", "bytes": 120}]},
            {"id": 12, "name": "Archive", "status": "Draft"}
          ]
        }
        """;

    [Fact]
    public void An_app_info_document_fills_every_record_and_drops_keys_no_field_has()
    {
        var app = JsonMapper.FromJson<AppRecord>(AppInfo);

        Assert.Equal((7, "Season brochure", "cdn.test/storage", "All shows"), (app.id, app.name, app.bucketname, app.infotext));
        var c = app.content;
        Assert.Equal((3, 12, "releases/12/", 7, "2026-01-02 10:00:00", "2026-01-03", "Spring"),
            (c.id, c.versionnumber, c.folder, c.app_id, c.created_at, c.updated_at, c.changelog));
        Assert.Equal([11, 12], app.projects.Select(p => p.id));

        var p = app.projects[0];
        Assert.Equal(("Spring", "BrochureSpring", "Production", true, "Scan the pages", "Point at a page", true),
            (p.name, p.scene_name, p.status, p.highlighted, p.info_text, p.scan_text, p.cache));
        Assert.Equal(("Brochure", 2, "images/spring.png", "datasets/spring.xml"), (p.template_name, p.template_id, p.image_url, p.database));
        // Assert.Single returns the one element, and fails if the list holds none or several.
        var file = Assert.Single(p.expansionfiles);
        Assert.Equal(("spring.dat", "dat", "files/spring.dat", "dataset", "2026-01-04"),
            (file.name, file.extension, file.url, file.filetype, file.updated_at));
    }

    /// <summary>
    /// Absent keys must give usable defaults instead of null: empty text, an empty project list and
    /// a Content object even when the document is "{}".
    /// </summary>
    [Fact]
    public void Absent_keys_leave_empty_text_zero_false_an_empty_release_and_no_projects()
    {
        var app = JsonMapper.FromJson<AppRecord>("""{"projects": [{"id": 12}]}""");
        var empty = JsonMapper.FromJson<AppRecord>("{}");

        Assert.Equal((0, "", "", ""), (empty.id, empty.name, empty.bucketname, empty.infotext));
        Assert.Empty(empty.projects);
        // Comparing the written JSON checks the defaults of the whole record at once, so a new
        // field or a changed field order has to be reflected in this text.
        Assert.Equal("""{"id":0,"versionnumber":0,"folder":"","app_id":0,"created_at":"","updated_at":"","changelog":""}""",
            JsonMapper.ToJson(empty.content));
        Assert.Equal(
            """{"id":12,"name":"","scene_name":"","status":"","highlighted":false,"info_text":"","scan_text":"","cache":false,"template_name":"","template_id":0,"image_url":"","database":"","expansionfiles":[]}""",
            JsonMapper.ToJson(app.projects[0]));
    }

    /// <summary>
    /// An explicit null, an empty string and a missing key must be indistinguishable to code that
    /// tests the length of image_url.
    /// </summary>
    [Theory]
    [InlineData("""{"image_url": null}""")]
    [InlineData("""{"image_url": ""}""")]
    [InlineData("{}")]
    public void A_project_without_an_image_reads_as_an_empty_image_path(string project)
    {
        var app = JsonMapper.FromJson<AppRecord>("""{"projects": [""" + project + "]}");

        Assert.Equal(string.Empty, app.projects[0].image_url);
    }

    /// <summary>
    /// Renaming or reordering a field breaks this test on purpose, because field names serve
    /// directly as JSON keys and no separate name table appears here.
    /// </summary>
    [Theory]
    [InlineData(typeof(AppRecord), "id,name,bucketname,infotext,content,projects")]
    [InlineData(typeof(Content), "id,versionnumber,folder,app_id,created_at,updated_at,changelog")]
    [InlineData(typeof(Project), "id,name,scene_name,status,highlighted,info_text,scan_text,cache,template_name,template_id,image_url,database,expansionfiles")]
    [InlineData(typeof(Expansionfile), "name,extension,url,filetype,updated_at")]
    public void The_fields_are_the_document_keys_in_declaration_order(Type record, string keys)
    {
        // Writes a default instance and reads the property names back; EnumerateObject yields them
        // in document order, so the comparison covers order as well as spelling.
        using var written = System.Text.Json.JsonDocument.Parse(JsonMapper.ToJson(Activator.CreateInstance(record)!));

        Assert.Equal(keys.Split(','), written.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Keys_match_case_sensitively()
    {
        var app = JsonMapper.FromJson<AppRecord>("""{"ID": 5, "Name": "Shouted", "Projects": [{"id": 1}]}""");

        Assert.Equal((0, ""), (app.id, app.name));
        Assert.Empty(app.projects);
    }

    [Fact]
    public void A_project_list_holding_only_projects_replaces_them_and_leaves_the_rest_of_the_loaded_app()
    {
        var app = JsonMapper.FromJson<AppRecord>(AppInfo);
        // Keeps the reference, so that Assert.Same can later tell an untouched release from an
        // equal one that was built anew.
        var release = app.content;

        JsonMapper.FromJsonOverwrite("""{"projects": [{"id": 40, "name": "Summer"}], "meta": {"page": 1}}""", app);

        Assert.Equal((7, "Season brochure", "cdn.test/storage", "All shows"), (app.id, app.name, app.bucketname, app.infotext));
        Assert.Same(release, app.content);
        Assert.Equal("releases/12/", app.content.folder);
        // The list is replaced, not merged: projects 11 and 12 are gone and only 40 remains. The
        // unknown "meta" key is ignored.
        Assert.Equal([(40, "Summer")], app.projects.Select(p => (p.id, p.name)));
    }

    [Fact]
    public void A_project_list_that_does_not_map_leaves_the_loaded_app_as_it_was()
    {
        var app = JsonMapper.FromJson<AppRecord>(AppInfo);
        var projects = app.projects;

        // "name" comes before the faulty entry and is valid by itself, yet it must not be applied.
        // This shows that the overwrite is all or nothing: the target may change only once the
        // whole document has mapped.
        var error = Assert.Throws<JsonMappingException>(() =>
            JsonMapper.FromJsonOverwrite("""{"name": "Replaced", "projects": [{"id": 40}, {"id": "forty-one"}]}""", app));

        // The message has to give the path of the bad value; index 1 is the second project, the
        // one whose id is text.
        Assert.Contains("projects[1].id", error.Message);
        Assert.Equal("Season brochure", app.name);
        Assert.Same(projects, app.projects);
        Assert.Equal([11, 12], app.projects.Select(p => p.id));
    }
}
