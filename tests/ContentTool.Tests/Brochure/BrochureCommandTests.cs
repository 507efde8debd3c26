/*
 * Checks the brochure command, which turns page pictures, a show list and trailers into a source
 * folder that the content tool can build. BrochureInputs supplies a valid set of inputs; a test
 * spoils one part, runs the command and looks at the exit code, the message and the folders. The
 * first test goes further and builds the result into a site, then reads the project, dataset, show
 * list, scene and trailers back. Refusals must name the place of the mistake and leave nothing
 * written, and repeated runs must be reproducible.
 */
using System.Text.Json;
using ContentTool.Brochures;
using ContentTool.Tests.Support;
using Engine.Tracking;

namespace ContentTool.Tests.Brochure;

public class BrochureCommandTests
{
    /// <summary>
    /// The folder stays the same whatever the project is called: the first test names its project
    /// "Seizoen 30-31" and still finds the trailers here.
    /// </summary>
    private const string Trailers = "storage/streamingvideos/brochure_19-20";

    [Fact]
    public void a_csv_show_list_gives_a_source_that_builds_into_a_brochure_project_with_its_dataset_show_list_and_trailers()
    {
        using var inputs = new BrochureInputs();

        // The scene name comes from the project name in lower case without spaces and punctuation,
        // so "Seizoen 30-31" gives seizoen3031; bundle, asset and scene paths below repeat it.
        var made = inputs.RunOk(more: ["--name", "Seizoen 30-31", "--id", "7"]);
        // The source written by the command is the input of this build, so a source that looks
        // right but cannot be built fails here.
        var built = new Workspace().Build(inputs.Site, inputs.Output);

        Assert.Contains("scene seizoen3031, 2 trailers", made.Output);
        Assert.DoesNotContain("No row of the show list names", made.Output);
        Assert.True(built.Code == 0, built.Error);
        using var projects = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(inputs.Site, "docs/projects-1-1.json")));
        var project = Assert.Single(projects.RootElement.GetProperty("projects").EnumerateArray());
        Assert.Equal((7, "Seizoen 30-31", "seizoen3031", "Production"),
            (project.GetProperty("id").GetInt32(), project.GetProperty("name").GetString(), project.GetProperty("scene_name").GetString(), project.GetProperty("status").GetString()));
        var database = project.GetProperty("database").GetString()!;
        // The dataset has to be the project's single expansion file as well as its database, under
        // the same path.
        Assert.Equal(database, Assert.Single(project.GetProperty("expansionfiles").EnumerateArray()).GetProperty("url").GetString());
        Assert.True(File.Exists(Path.Combine(inputs.Site, "storage", project.GetProperty("image_url").GetString()!)));

        // The cover is the front page under the name the app knows it by, and comes first; the others keep their names.
        var dataset = TrackingDataset.Load(Path.Combine(inputs.Site, "storage", database));
        Assert.Equal(["voorkant", "page-2", "page-3"], dataset.Targets.Select(t => t.Name));
        // The width must equal 0.21 exactly, while the height is rounded to four decimals before
        // it is compared.
        Assert.All(dataset.Targets, t => Assert.Equal((0.21f, 0.2968f), (t.Width, MathF.Round(t.Height, 4))));

        var assets = Path.Combine(inputs.Output, "bundles/seizoen3031/assets/seizoen3031");
        using var shows = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(assets, "shows.json")));
        var show = Assert.Single(shows.RootElement.GetProperty("shows").EnumerateArray());
        // Serializing the element again drops the file's layout, so the comparison covers keys,
        // their order and values. The list writes the time as 20.15, and the result must have it
        // as 20:15 joined to the date.
        Assert.Equal(
            """{"page":"page-2","hasVideo":true,"ticketURL":"https://tickets.example.org/mira","eventURL":"https://events.example.com/mira","startTime":"05-10-2030 20:15","hasWinButton":true,"isMuteableVideo":true,"artist":"Mira Vandersloot"}""",
            JsonSerializer.Serialize(show));
        var controller = Controller(Path.Combine(inputs.Output, "bundles/seizoen3031/scenes/seizoen3031.scene.json"));
        // page-3 belongs to the ambassador row, so it appears in the controller's settings and not
        // among the shows, where Single allows one entry.
        Assert.Equal(["page-3"], controller.GetProperty("ambassadeursPages").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(("01-12-2030", "https://www.example.org/win"), (controller.GetProperty("winEndDate").GetString(), controller.GetProperty("winButtonUrl").GetString()));

        // Trailers are published under the pages that play them, whatever the publisher called the files.
        Assert.Equal(["page-2.mp4", "page-3.mp4"], Directory.GetFiles(Path.Combine(inputs.Site, Trailers)).Select(Path.GetFileName).Order());
        foreach (var trailer in Directory.GetFiles(Path.Combine(inputs.Site, Trailers)))
        {
            using var probe = Ffprobe.Probe(trailer);
            Assert.Equal("h264", probe.RootElement.GetProperty("streams").EnumerateArray().Single(s => s.GetProperty("codec_type").GetString() == "video").GetProperty("codec_name").GetString());
            // With the index in front, a player can start before it has the whole file; with the
            // index at the end it would first have to fetch that.
            Assert.True(TrailerTests.MovieIndexComesFirst(File.ReadAllBytes(trailer)), $"{trailer} keeps its index at the end");
        }
    }

    /// <summary>
    /// Byte equality is checked for two things at once: repeated encoding and the two list formats.
    /// The three runs share pages, trailers and options, so a difference can come from nothing else
    /// but the cache or the list.
    /// </summary>
    [Fact]
    public void the_same_inputs_give_the_same_bytes_twice_over_with_a_fresh_transcode_each_time_and_json_gives_what_csv_gives()
    {
        using var inputs = new BrochureInputs();
        var json = inputs.WriteShowList("shows.json", BrochureInputs.Json);
        var options = new BrochureOptions("Seizoen", 3, 210m);

        BrochureSource.Write(inputs.Pages, inputs.ShowList, inputs.Trailers, Path.Combine(inputs.Root, "first"), options, new TrailerTranscoder(Path.Combine(inputs.Root, "cache-1")));
        // A cache folder of its own forces this run to encode the trailers again. The JSON run
        // below goes back to cache-1, since there the list is what is being compared.
        BrochureSource.Write(inputs.Pages, inputs.ShowList, inputs.Trailers, Path.Combine(inputs.Root, "second"), options, new TrailerTranscoder(Path.Combine(inputs.Root, "cache-2")));
        BrochureSource.Write(inputs.Pages, json, inputs.Trailers, Path.Combine(inputs.Root, "from-json"), options, new TrailerTranscoder(Path.Combine(inputs.Root, "cache-1")));

        var first = Workspace.Snapshot(Path.Combine(inputs.Root, "first"));
        // Makes sure that a trailer is among the compared files; without one the test would say
        // nothing about transcoding.
        Assert.Contains("files/streamingvideos/brochure_19-20/page-2.mp4", first.Keys);
        Assert.Equal(first, Workspace.Snapshot(Path.Combine(inputs.Root, "second")));
        Assert.Equal(first, Workspace.Snapshot(Path.Combine(inputs.Root, "from-json")));
    }

    /// <summary>
    /// A row to append, the place the error must name, and part of its explanation. The fields run
    /// kind, page, artist, date, time, ticket_url, an unchecked seventh, trailer, muteable,
    /// win_until and the win address. Several rows are wrong just in relation to earlier ones:
    /// femke.mov is refused because page-2 already plays mira.mp4 from row 3, and 2-12-2030 because
    /// row 3 gives 01-12-2030 as the last day to win.
    /// </summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "show;page-2;Mira;31-02-2030;20:15;;;;;;", "Row 5 of shows.csv, column date", "\"31-02-2030\" is not a day of the calendar" },
        { "show;page-2;Mira;5 octobre 2030;20:15;;;;;;", "Row 5 of shows.csv, column date", "is not a day of the calendar" },
        { "show;page-2;Mira;05-10-2030;25:00;;;;;;", "Row 5 of shows.csv, column time", "\"25:00\" is not a time of day" },
        { "show;page-9;Mira;05-10-2030;20:15;;;;;;", "Row 5 of shows.csv, column page", "there is no page \"page-9\"; the pages are cover, page-2, page-3" },
        { "show;page-2;;05-10-2030;20:15;;;;;;", "Row 5 of shows.csv, column artist", "this is empty" },
        { "show;page-2;Mira;05-10-2030;20:15;tickets.example.org;;;;;", "Row 5 of shows.csv, column ticket_url", "is not a web address" },
        { "show;page-2;Mira;05-10-2030;20:15;;;mira.mp4;misschien;;", "Row 5 of shows.csv, column muteable", "\"misschien\" is neither yes nor no" },
        { "show;page-2;Mira;05-10-2030;20:15;;;;ja;;", "Row 5 of shows.csv, column muteable", "a show without a trailer" },
        { "show;page-2;Mira;05-10-2030;20:15;;;nope.mp4;;;", "Row 5 of shows.csv, column trailer", "has no file \"nope.mp4\"" },
        { "show;page-2;Mira;05-10-2030;20:15;;;../shows.csv;;;", "Row 5 of shows.csv, column trailer", "is not a file name" },
        { "show;page-2;Mira;05-10-2030;20:15;;;femke.mov;;;", "Row 5 of shows.csv, column trailer", "already plays mira.mp4 (row 3 of shows.csv)" },
        { "show;page-2;Mira;05-10-2030;20:15;;;;;2-12-2030;https://www.example.org/win", "Row 5 of shows.csv, column win_until", "row 3 of shows.csv gives 01-12-2030" },
        { "show;page-2;Mira;05-10-2030;20:15;;;;;;https://www.example.org/win", "Row 5 of shows.csv, column win_until", "needs the last day" },
        { "show;page-3;Mira;05-10-2030;20:15;;;;;;", "Row 5 of shows.csv, column page", "already the ambassador page of row 4 of shows.csv" },
        { "front;page-2;;;;;;;;;", "Row 5 of shows.csv, column kind", "the front page is already cover (row 2 of shows.csv)" },
        { "concert;page-2;;;;;;;;;", "Row 5 of shows.csv, column kind", "\"concert\" is no kind of row" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void a_bad_row_is_named_by_its_row_and_column_and_nothing_is_written(string row, string where, string what)
    {
        using var inputs = new BrochureInputs();
        var rows = BrochureInputs.Csv.TrimEnd().Split('\n');
        // Keeps the heading and the three valid rows and adds the bad one after them. The heading
        // counts as row 1, so the bad row is row 5, as the table expects.
        var showList = inputs.WriteShowList("shows.csv", string.Join('\n', rows.Take(3)) + "\n" + rows[3] + "\n" + row + "\n");

        var result = inputs.Run(showList);

        Assert.Equal(1, result.Code);
        Assert.Contains(where, result.Error);
        Assert.Contains(what, result.Error);
        // An exit code of 1 is not enough: a list with a bad last row must be checked to its end
        // before the first file is written.
        inputs.AssertNothingWritten();
    }

    /// <summary>
    /// File name, full text and part of the message; the extension goes with the format, csv or
    /// json. CSV rows count from the heading, so the first data row is 2, while JSON rows count
    /// from 1. In the case with ten films, the film-house row is row 3 and the films are rows 4 to
    /// 13; nine are allowed, so the error names row 13.
    /// </summary>
    public static TheoryData<string, string, string> BadLists => new()
    {
        { "shows.csv", "Kind;Page;Prijs\nfront;cover;10\n", "The show list shows.csv has a column \"Prijs\" that a show list does not have" },
        { "shows.csv", "Kind;Artist\nfront;x\n", "has no column page" },
        { "shows.csv", "Kind;Page\nshow;page-2\n", "Row 2 of shows.csv, column artist" },
        { "shows.csv", "Kind;Page\n", "has no rows" },
        { "shows.csv", "Kind;Page;Artist;Date;Time\nshow;page-2;Mira;5-10-2030;20:15\n", "names no front page" },
        { "shows.csv", "Kind;Page\nfront;cover;mira.mp4\n", "Row 2 of shows.csv has the text \"mira.mp4\" in column 3, which has no heading" },
        { "shows.csv", "Kind;Page;Title;Trailer\nfront;cover;;\nfilm;;Een film;mira.mp4\n", "Row 3 of shows.csv, column kind: a film is shown on the film-house page, and no row of the kind filmhouse" },
        { "shows.csv", "Kind;Page;Title;Trailer\nfront;cover;;\nfilmhouse;page-2;;mira.mp4\nfilm;;;mira.mp4\n", "Row 4 of shows.csv, column title: this is empty" },
        { "shows.csv", "Kind;Page;Title;Trailer\nfront;cover;;\nfilmhouse;page-2;;mira.mp4\nfilm;page-3;Een film;mira.mp4\n", "Row 4 of shows.csv, column page: a film" },
        { "shows.csv", "Kind;Page;Title;Trailer\nfront;cover;;\nfilmhouse;page-2;;\n", "Row 3 of shows.csv, column trailer: this is empty, and this row plays a trailer" },
        { "shows.csv", "Kind;Page;Title;Trailer\nfront;cover;;\nfilmhouse;page-2;;mira.mp4\n" + string.Concat(Enumerable.Range(1, 10).Select(n => $"film;;Film {n};mira.mp4\n")), "Row 13 of shows.csv, column kind: the film-house page offers at most 9 films" },
        { "shows.json", """[{ "kind": "front", "page": "cover" }, { "page": "page-2", "artist": "Mira", "date": "2030-13-01", "time": "20:15" }]""", "Row 2 of shows.json, column date" },
        { "shows.json", """[{ "kind": "front", "page": "cover", "price": 10 }]""", "Row 1 of shows.json has the key \"price\"" },
        { "shows.json", """{ "kind": "front" }""", "must be a JSON array of rows" },
        { "shows.json", """[{ "kind": "front", "page": "cover" """, "is not valid JSON" },
    };

    /// <summary>
    /// These lists replace the valid one completely, unlike the bad rows, so they can also go wrong
    /// in their headings or their overall shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLists))]
    public void a_show_list_that_is_no_show_list_is_refused_and_nothing_is_written(string name, string text, string message)
    {
        using var inputs = new BrochureInputs();

        var result = inputs.Run(inputs.WriteShowList(name, text));

        Assert.Equal(1, result.Code);
        Assert.Contains(message, result.Error);
        inputs.AssertNothingWritten();
    }

    public static TheoryData<string, string> BadTrailers => new()
    {
        { "text", "The trailer mira.mp4 (row 3 of shows.csv) is not a video" },
        { "picture", "The trailer mira.mp4 (row 3 of shows.csv) is not a video but a still picture" },
        { "empty", "The trailer mira.mp4 (row 3 of shows.csv) is not a video" },
    };

    [Theory]
    [MemberData(nameof(BadTrailers))]
    public void a_trailer_that_is_not_a_video_is_named_with_its_row_and_nothing_is_written(string kind, string message)
    {
        using var inputs = new BrochureInputs();
        var trailer = Path.Combine(inputs.Trailers, "mira.mp4");
        // The file keeps its name mira.mp4 in all cases, so the command must judge by content and
        // not by extension. The last arm covers "empty" with a file of zero bytes.
        File.WriteAllBytes(trailer, kind switch
        {
            "text" => "Dit is geen film.\n"u8.ToArray(),
            "picture" => Publishing.PageFixtures.Distinct(4, 320, 240),
            _ => [],
        });

        var result = inputs.Run();

        Assert.Equal(1, result.Code);
        Assert.Contains(message, result.Error);
        inputs.AssertNothingWritten();
    }

    /// <summary>
    /// A problem name, handled by the switch in the test, and part of the message. For "broken" the
    /// page's name is enough, as the rest of that message is not fixed here.
    /// </summary>
    public static TheoryData<string, string> BadPages => new()
    {
        { "missing", "There is no folder of page pictures or PDF file at" },
        { "empty", "holds no page pictures" },
        { "not a picture", "The file notes.txt in the pages folder" },
        { "a folder", "holds the folder old" },
        { "plain", "The page page-3 (page-3.png) is too plain" },
        { "broken", "page-3" },
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public void a_pages_folder_that_cannot_be_used_is_named_and_nothing_is_written(string problem, string message)
    {
        using var inputs = new BrochureInputs();
        switch (problem)
        {
            case "missing":
                Directory.Delete(inputs.Pages, recursive: true);
                break;
            case "empty":
                // Deletes the files but keeps the folder, which separates "empty" from "missing";
                // the two have different messages.
                foreach (var file in Directory.GetFiles(inputs.Pages))
                {
                    File.Delete(file);
                }

                break;
            case "not a picture":
                File.WriteAllText(Path.Combine(inputs.Pages, "notes.txt"), "prices\n");
                break;
            case "a folder":
                Directory.CreateDirectory(Path.Combine(inputs.Pages, "old"));
                break;
            case "plain":
                File.WriteAllBytes(Path.Combine(inputs.Pages, "page-3.png"), Publishing.PageFixtures.Plain());
                break;
            default:
                // The default arm serves "broken": the file starts with the first four bytes of
                // the PNG signature and then goes wrong, so it looks like a picture until it is
                // decoded.
                File.WriteAllBytes(Path.Combine(inputs.Pages, "page-3.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
                break;
        }

        var result = inputs.Run();

        Assert.Equal(1, result.Code);
        Assert.Contains(message, result.Error);
        inputs.AssertNothingWritten();
    }

    /// <summary>
    /// Runs the command three times on one output folder: a first run, a good run with a changed
    /// artist, and a failing run. The snapshot taken after the second is what the third must leave
    /// behind.
    /// </summary>
    [Fact]
    public void a_second_run_replaces_what_the_first_wrote_keeps_the_publishers_own_files_and_a_failed_run_changes_nothing()
    {
        using var inputs = new BrochureInputs();
        inputs.RunOk();
        // Not written by the command, so the next run has to carry it over while replacing its own
        // files.
        File.WriteAllText(Path.Combine(inputs.Output, "notes.txt"), "mine\n");
        var changed = inputs.WriteShowList("changed.csv", BrochureInputs.Csv.Replace("Mira Vandersloot", "Mira V.", StringComparison.Ordinal));

        inputs.RunOk(changed);
        var second = Workspace.Snapshot(inputs.Output);
        // 20.75 has the form of a time but 75 minutes do not exist, so row 3 is refused after the
        // output is already in place.
        var failed = inputs.Run(inputs.WriteShowList("bad.csv", BrochureInputs.Csv.Replace("20.15", "20.75", StringComparison.Ordinal)));

        // Without a --name option the scene and asset folder are called brochure, which explains
        // this path.
        Assert.Contains("\"Mira V.\"", System.Text.Encoding.UTF8.GetString(second["bundles/brochure/assets/brochure/shows.json"]));
        Assert.Equal("mine\n"u8.ToArray(), second["notes.txt"]);
        Assert.Equal(1, failed.Code);
        Assert.Contains("Row 3 of bad.csv, column time", failed.Error);
        Assert.Equal(second, Workspace.Snapshot(inputs.Output));
        // Entries whose names start with a dot would be working folders left in the root by one of
        // the three runs, the failed one included.
        Assert.Empty(Directory.GetFileSystemEntries(inputs.Root, ".*"));
    }

    [Fact]
    public void a_page_no_row_names_is_published_and_pointed_out()
    {
        using var inputs = new BrochureInputs();
        var rows = BrochureInputs.Csv.TrimEnd().Split('\n');

        // Three lines keep the heading, the cover and the page-2 show; the ambassador row for
        // page-3 falls away, so no row names that page.
        var result = inputs.RunOk(inputs.WriteShowList("two.csv", string.Join('\n', rows.Take(3)) + "\n"));

        Assert.Contains("No row of the show list names the page page-3, so the app will show an empty panel without a trailer on it.", result.Output);
        // The page stays in the dataset and can still be recognised, which is why the command
        // warns and does not refuse.
        Assert.Contains("pages/page-3.png", System.IO.Compression.ZipFile.OpenRead(Path.Combine(inputs.Output, "files/expansion/brochure-dataset.zip")).Entries.Select(e => e.FullName));
    }

    [Fact]
    public void a_folder_the_command_did_not_write_is_left_alone()
    {
        using var inputs = new BrochureInputs();
        Directory.CreateDirectory(inputs.Output);
        // catalogue.json is a name the command's own output uses too, so having such a file must
        // not be enough to count as an earlier result.
        File.WriteAllText(Path.Combine(inputs.Output, "catalogue.json"), "{}");

        var result = inputs.Run();

        Assert.Equal(1, result.Code);
        Assert.Contains("goes into a new or empty folder, or one an earlier brochure command wrote", result.Error);
        Assert.Equal(["catalogue.json"], Directory.GetFileSystemEntries(inputs.Output).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row gives an option and a value outside its range: an id below 1, a height that is no
    /// number, and a name of nothing but a space.
    /// </summary>
    [Theory]
    [InlineData("--id", "0", "The project's id --id is a whole number from 1")]
    [InlineData("--height-mm", "abc", "The printed height --height-mm")]
    [InlineData("--name", " ", "The project's name --name")]
    public void bad_options_are_refused_before_anything_is_read(string option, string value, string message)
    {
        using var inputs = new BrochureInputs();

        var result = inputs.Run(more: [option, value]);

        Assert.Equal(1, result.Code);
        Assert.Contains(message, result.Error);
        inputs.AssertNothingWritten();
    }

    /// <summary>
    /// Finds the settings of the BrochureController on the object BrochureCanvas. Single throws
    /// when there is no match or more than one, so a scene with a doubled controller fails as well.
    /// </summary>
    private static JsonElement Controller(string scene)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(scene));
        // Clone detaches the settings from the document, which is disposed on return; the caller
        // could not read the element otherwise.
        return document.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "BrochureCanvas")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "BrochureController")
            .GetProperty("settings").Clone();
    }
}
