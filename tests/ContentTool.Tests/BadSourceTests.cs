/*
 * Checks what the content tool does with a broken source, and what a rebuild does to an existing
 * output. Breakages pairs a name with the expected message; Break uses the name to damage a copy
 * of the demo source, and the tests then build it. A refused build must give exit code 1 and leave
 * the output as it was, or absent if there was none. Snapshot and AssertSame compare the site by
 * path and bytes, while directory listings of the workspace root catch leftovers beside it.
 */
using System.Text.Json.Nodes;
using ContentTool.Tests.Support;

namespace ContentTool.Tests;

public class BadSourceTests
{
    /// <summary>Ways to break the demo source, each with a piece of the sentence the tool must give.</summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "missing dependency", "Bundle springbrochure depends on \"brochure-common\", which is not a bundle of the source." },
        { "dependency leaving the bundles", "depends on \"../brochure-shared\", which is not a bundle of the source" },
        { "cycle", "The bundle dependencies form a cycle: brochure-shared -> winterarchive -> brochure-shared." },
        { "self dependency", "The bundle dependencies form a cycle: winterarchive -> winterarchive." },
        { "folder leaving storage", "The content folder \"../../outside/\" in catalogue.json would leave the storage folder" },
        { "absolute folder", "The content folder \"/srv/\" in catalogue.json would leave the storage folder" },
        { "link leaving the source", "files/images/stolen.png is a link that leaves the source folder" },
        { "folder link leaving the source", "bundles/winterarchive/assets/borrowed is a link that leaves the source folder" },
        { "unknown scene", "Project 11 names the scene \"springbrochur\", which no bundle holds." },
        { "scene in two bundles", "The scene \"springbrochure\" is in both bundle springbrochure and bundle summerbrochure" },
        { "asset in two bundles", "The asset \"brochure/paper.png\" is in both bundle brochure-shared and bundle winterarchive" },
        { "bundle name", "The bundle folder bundles/spring brochure has a name that is not one plain name" },
        { "bad scene json", "bundles/winterarchive/scenes/winterarchive.scene.json is not valid JSON" },
        { "texture that is no image", "bundles/brochure-shared/assets/brochure/paper.png is neither a PNG nor a JPEG image." },
        { "duplicate project", "Two projects in catalogue.json have the id 11." },
        { "catalogue without app", "catalogue.json must be a JSON object with an \"app\" object." },
        { "file over a bundle", "files/content/v1/Android/winterarchive would be published at storage/content/v1/Android/winterarchive" },
        { "stray file in a bundle", "bundles/winterarchive/readme.md is not expected" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void a_bad_source_fails_with_one_clear_sentence_and_leaves_the_output_untouched(string breakage, string expected)
    {
        using var work = new Workspace();
        // A good build comes first, so that there is an output which the failing build could
        // damage.
        work.WithDemo().BuildOk();
        // Stands for a file the tool did not write; it is part of the snapshot and so must survive
        // too.
        File.WriteAllText(Path.Combine(work.Site, "server.db"), "the server's own file");
        var before = Workspace.Snapshot(work.Site);
        Break(work.Source, breakage);
        // Listed after Break, because the two link cases put a file or folder of their own beside
        // the source. What appears later can only come from the build.
        var neighbours = Directory.GetFileSystemEntries(work.Root).Order().ToArray();

        var result = work.Build();

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        // One line of error text means one sentence for the user and no stack trace.
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Empty(result.Output);
        AssertSame(before, Workspace.Snapshot(work.Site));
        // Catches temporary folders that a failed build leaves next to the source or site.
        Assert.Equal(neighbours, Directory.GetFileSystemEntries(work.Root).Order().ToArray());
    }

    [Fact]
    public void a_bad_source_writes_nothing_where_there_was_no_output_yet()
    {
        using var work = new Workspace();
        work.WithDemo();
        Break(work.Source, "cycle");

        var result = work.Build();

        Assert.Equal(1, result.Code);
        // "cycle" changes files inside the source and adds nothing to the root, so the source must
        // be the single entry left there.
        Assert.Equal([work.Source], Directory.GetFileSystemEntries(work.Root));
    }

    [Fact]
    public void a_rebuild_replaces_the_site_and_keeps_the_other_files_of_the_output()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        File.WriteAllText(Path.Combine(work.Site, "server.db"), "the server's own file");
        // Lies inside storage, which the tool replaces as a whole, whereas server.db lies beside
        // it and has to stay.
        File.WriteAllText(Path.Combine(work.Site, "storage", "stale.txt"), "from an older build");
        Directory.Delete(Path.Combine(work.Source, "bundles", "workinprogress"), recursive: true);
        // The project at index 3 goes together with the bundle folder, since a project naming a
        // scene that no bundle holds is refused, as the "unknown scene" case shows.
        Edit(Path.Combine(work.Source, "catalogue.json"), c => ((JsonArray)c["projects"]!).RemoveAt(3));

        work.BuildOk();

        Assert.Equal("the server's own file", File.ReadAllText(Path.Combine(work.Site, "server.db")));
        Assert.False(File.Exists(Path.Combine(work.Site, "storage", "stale.txt")));
        Assert.False(File.Exists(DemoSite.Bundle(work.Site, "workinprogress")));
        Assert.True(File.Exists(DemoSite.Bundle(work.Site, "springbrochure")));
        // Site and source alone remain, so a successful rebuild clears away its working folders as
        // well.
        Assert.Equal([work.Site, work.Source], Directory.GetFileSystemEntries(work.Root).Order().ToArray());
    }

    /// <summary>
    /// Applies one named fault to the source folder. The cases edit the demo in place, so they
    /// count on its bundle, scene and project names and need a fresh copy each time.
    /// </summary>
    private static void Break(string source, string breakage)
    {
        var bundles = Path.Combine(source, "bundles");
        var catalogue = Path.Combine(source, "catalogue.json");
        switch (breakage)
        {
            case "missing dependency":
                File.WriteAllText(Path.Combine(bundles, "springbrochure", "dependencies.json"), """["brochure-common"]""");
                break;
            case "dependency leaving the bundles":
                File.WriteAllText(Path.Combine(bundles, "springbrochure", "dependencies.json"), """["../brochure-shared"]""");
                break;
            case "cycle":
                // Both lists are overwritten so that the two bundles point at each other; the
                // expected message walks the loop back to its start.
                File.WriteAllText(Path.Combine(bundles, "brochure-shared", "dependencies.json"), """["winterarchive"]""");
                File.WriteAllText(Path.Combine(bundles, "winterarchive", "dependencies.json"), """["brochure-shared"]""");
                break;
            case "self dependency":
                File.WriteAllText(Path.Combine(bundles, "winterarchive", "dependencies.json"), """["winterarchive"]""");
                break;
            case "folder leaving storage":
                Edit(catalogue, c => c["app"]!["content"]!["folder"] = "../../outside/");
                break;
            case "absolute folder":
                Edit(catalogue, c => c["app"]!["content"]!["folder"] = "/srv/");
                break;
            case "link leaving the source":
                // The target is a valid picture beside the source, so the refusal must come from
                // where the link leads and not from its content.
                var outside = Path.Combine(Path.GetDirectoryName(source)!, "secret.png");
                File.WriteAllBytes(outside, File.ReadAllBytes(Path.Combine(source, "files", "images", "project-11.png")));
                File.CreateSymbolicLink(Path.Combine(source, "files", "images", "stolen.png"), outside);
                break;
            case "folder link leaving the source":
                var folder = Path.Combine(Path.GetDirectoryName(source)!, "elsewhere");
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "notes.txt"), "not part of the source");
                // A linked folder is a separate case from a linked file, since a tool that walks
                // folders could pass through it without seeing a link at any file inside.
                Directory.CreateSymbolicLink(Path.Combine(bundles, "winterarchive", "assets", "borrowed"), folder);
                break;
            case "unknown scene":
                // One letter short of the real scene name, so just an exact comparison of names
                // finds it.
                Edit(catalogue, c => c["projects"]![0]!["scene_name"] = "springbrochur");
                break;
            case "scene in two bundles":
                File.Copy(Path.Combine(bundles, "springbrochure", "scenes", "springbrochure.scene.json"), Path.Combine(bundles, "summerbrochure", "scenes", "springbrochure.scene.json"));
                break;
            case "asset in two bundles":
                Directory.CreateDirectory(Path.Combine(bundles, "winterarchive", "assets", "brochure"));
                File.Copy(Path.Combine(bundles, "brochure-shared", "assets", "brochure", "paper.png"), Path.Combine(bundles, "winterarchive", "assets", "brochure", "paper.png"));
                break;
            case "bundle name":
                Directory.Move(Path.Combine(bundles, "springbrochure"), Path.Combine(bundles, "spring brochure"));
                break;
            case "bad scene json":
                // The text goes after a complete JSON document, so a reader that stops at the end
                // of the first value would miss it.
                File.AppendAllText(Path.Combine(bundles, "winterarchive", "scenes", "winterarchive.scene.json"), "{ unfinished");
                break;
            case "texture that is no image":
                File.WriteAllText(Path.Combine(bundles, "brochure-shared", "assets", "brochure", "paper.png"), "not an image");
                break;
            case "duplicate project":
                // The first project already has the id 11, so the second now clashes with it.
                Edit(catalogue, c => c["projects"]![1]!["id"] = 11);
                break;
            case "catalogue without app":
                File.WriteAllText(catalogue, """{ "projects": [] }""");
                break;
            case "file over a bundle":
                Directory.CreateDirectory(Path.Combine(source, "files", "content", "v1", "Android"));
                // The contents of files are published under storage, so this path lands exactly
                // where the winterarchive bundle for Android goes.
                File.WriteAllText(Path.Combine(source, "files", "content", "v1", "Android", "winterarchive"), "not a bundle");
                break;
            case "stray file in a bundle":
                File.WriteAllText(Path.Combine(bundles, "winterarchive", "readme.md"), "notes");
                break;
            default:
                // A misspelt name in the table fails loudly here; otherwise the test would build
                // an undamaged source.
                throw new ArgumentException(breakage);
        }
    }

    /// <summary>
    /// Parses the whole catalogue, lets the caller change the tree in memory and writes it back, so
    /// formatting is lost but the JSON stays valid. The paths used by callers must exist, or the
    /// null-forgiving access throws.
    /// </summary>
    private static void Edit(string catalogue, Action<JsonNode> change)
    {
        var node = JsonNode.Parse(File.ReadAllText(catalogue))!;
        change(node);
        File.WriteAllText(catalogue, node.ToJsonString());
    }

    private static void AssertSame(SortedDictionary<string, byte[]> before, SortedDictionary<string, byte[]> after)
    {
        // Comparing the paths first reports added or missing files, and makes the lookup by path
        // in the loop certain to succeed.
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (path, bytes) in before)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(after[path]), $"{path} changed");
        }
    }
}
