/*
 * Checks how the commands refuse bad input, print their help and prepare their output places. Each
 * test sets up a small fixture (Workspace, PageFolder or BrochureInputs), runs one or more
 * commands and reads the exit code, the two output streams and the disk. A refusal means exit code
 * 1, and where a test also looks at the disk, nothing made and nothing of the user's changed. The
 * runs go through Workspace.Run or a fixture's own method, except the last test, which needs a
 * separate process to see its real error stream.
 */
using ContentTool.Tests.Publishing;
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Cli;

/// <summary>The command line's smaller promises: what it refuses and says, and what it checks before the work.</summary>
public class CommandLineDetailTests
{
    /// <summary>
    /// The paths in these rows are never created, so the expected sentence must come from reading
    /// the options, before a missing file could be reported. The first argument has to be the
    /// command, because the help hint is built from args[0]. The fourth row mixes --out=a.jsonl
    /// with --out b.jsonl: both spellings count as the same option.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --bogus; the dataset command takes --pages, --out, --width-mm, --min-rating, --allow-poor-pages.", "dataset", "--pages", "p", "--out", "d.zip", "--bogus")]
    [InlineData("Unknown option --colour; the check command takes", "check", "--colour", "red", "--out", "c.jsonl")]
    [InlineData("The option --pages is given 2 times; give it once.", "dataset", "--pages", "a", "--out", "d.zip", "--pages", "b")]
    [InlineData("The option --out is given 2 times; give it once.", "check", "--out=a.jsonl", "--dataset", "d.zip", "--camera", "c", "--out", "b.jsonl")]
    [InlineData("may not hold {{storage}}", "brochure", "--pages", "p", "--shows", "s.csv", "--trailers", "t", "--out", "o", "--name", "Tour {{storage}}")]
    public void a_bad_command_line_says_what_is_wrong_in_one_sentence(string expected, params string[] args)
    {
        var result = Workspace.Run(args);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Contains($"See ContentTool {args[0]} --help.", result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("dataset", "ContentTool dataset --pages SOURCE --out FILE.zip")]
    [InlineData("check", "ContentTool check --dataset FILE.zip --camera SOURCE --out FILE.jsonl")]
    [InlineData("rollback", "ContentTool rollback --release ID --server URL --admin-token-file FILE")]
    public void a_commands_help_is_that_commands_alone(string command, string usage)
    {
        var result = Workspace.Run(command, "--help");

        Assert.Equal(0, result.Code);
        Assert.Contains(usage, result.Output);
        Assert.Contains("--help", result.Output);
        // The pattern fits the start of a usage line, such as "ContentTool check --". One match
        // means the command's own usage is printed once and no other command's usage comes with
        // it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(result.Output, "ContentTool [a-z]+ --"));
        Assert.Empty(result.Error);
    }

    [Fact]
    public void an_unclosed_quote_in_the_show_list_names_its_row_and_column()
    {
        using var inputs = new BrochureInputs();
        // Puts a quote in front of one artist's name and none after it. The replacement relies on
        // that exact cell being in BrochureInputs.Csv; otherwise the list would stay valid and the
        // run would not fail.
        var shows = inputs.WriteShowList("open-quote.csv", BrochureInputs.Csv.Replace(";Mira Vandersloot;", ";\"Mira Vandersloot;", StringComparison.Ordinal));

        var result = inputs.Run(shows);

        Assert.Equal(1, result.Code);
        Assert.Contains("row 3, column Artist: a quote is opened and never closed", result.Error);
        inputs.AssertNothingWritten();
    }

    [Fact]
    public void a_pdf_without_pages_gets_the_tools_own_sentence()
    {
        using var folder = new PageFolder();
        var pdf = folder.AddFile("empty.pdf", PdfFixtures.WithoutPages());

        var result = Workspace.Run("dataset", "--pages", pdf, "--out", folder.Dataset);

        Assert.Equal(1, result.Code);
        // Equality rather than Contains, so any extra line, such as one from a PDF helper, fails
        // the test.
        Assert.Equal("The PDF empty.pdf has no pages.", result.Error.TrimEnd());
        Assert.False(File.Exists(folder.Dataset));
    }

    /// <summary>
    /// The expected text also selects the case. For "holds other files" the report goes to a folder
    /// with a foreign notes.txt in it; for "cannot be written" it goes below notes.txt, which is a
    /// file and can hold no folder. The empty output shows that the run stopped before reporting on
    /// a page, and the last assertion that the user's file is intact.
    /// </summary>
    [Theory]
    [InlineData("holds other files")]
    [InlineData("cannot be written")]
    public void the_reports_place_is_checked_before_the_pages_are_rated(string expected)
    {
        using var folder = new PageFolder().WithDistinctPages();
        var mine = Path.Combine(folder.Root, "mine");
        Directory.CreateDirectory(mine);
        var blocker = Path.Combine(mine, "notes.txt");
        File.WriteAllText(blocker, "mine");
        var report = expected == "holds other files" ? mine : Path.Combine(blocker, "report");

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--report", report);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Empty(result.Output);
        Assert.Equal("mine", File.ReadAllText(blocker));
    }

    [Fact]
    public void every_command_makes_the_missing_folders_of_its_output()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(Path.Combine(work.Root, "f"), [1, 1]);
        using var folder = new PageFolder().WithDistinctPages();
        var pages = folder.Pages;

        // Each command writes to its own branch, so none finds its last folder ready made. This
        // first run has two levels to make, "new" and "a"; the later ones find "new" in place.
        var check = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", footage.Photos, "--out", Path.Combine(work.Root, "new", "a", "check.jsonl"));
        var dataset = Workspace.Run("dataset", "--pages", pages, "--out", Path.Combine(work.Root, "new", "b", "pages.zip"));
        var rate = Workspace.Run("rate", "--pages", pages, "--report", Path.Combine(work.Root, "new", "c", "report"));
        var demo = Workspace.Run("demo", "--out", Path.Combine(work.Root, "new", "d", "source"));

        // Exit codes come first, so a failed command shows its own error instead of only a missing
        // file.
        Assert.All(new[] { check, dataset, rate, demo }, r => Assert.True(r.Code == 0, r.Error));
        Assert.True(File.Exists(Path.Combine(work.Root, "new", "a", "check.jsonl")));
        Assert.True(File.Exists(Path.Combine(work.Root, "new", "b", "pages.zip")));
        Assert.True(File.Exists(Path.Combine(work.Root, "new", "c", "report", "index.html")));
        Assert.True(Directory.Exists(Path.Combine(work.Root, "new", "d", "source")));
    }

    [Fact]
    public void the_storage_placeholder_in_a_catalogue_text_is_refused()
    {
        using var work = new Workspace();
        work.WithDemo();
        var catalogue = Path.Combine(work.Source, "catalogue.json");
        var text = File.ReadAllText(catalogue);
        // Edits the parsed tree instead of the text, so the catalogue stays valid JSON and the
        // placeholder is the only thing to refuse. WithDemo must have run, as it provides the
        // catalogue read here.
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        node["projects"]![0]!["name"] = "Tour at {{storage}}";
        File.WriteAllText(catalogue, node.ToJsonString());

        var result = work.Build();

        Assert.Equal(1, result.Code);
        Assert.Contains("\"projects[0].name\" in catalogue.json holds {{storage}}", result.Error);
        Assert.False(Directory.Exists(work.Site));
    }

    [Fact]
    public void the_video_decoders_own_lines_stay_off_the_error_stream()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, [.. Enumerable.Repeat<int?>(1, 30), .. Enumerable.Repeat<int?>(2, 60)]);
        var clip = footage.DamagedVideo(work.Root, 0.4);

        // A native decoder writes straight to the error stream of its process, so the tool runs as
        // a process of its own and that whole stream is captured. A single line from the decoder
        // would make two and fail the Assert.Single below.
        var result = ToolProcessRun.Run(null, "check", "--dataset", footage.DatasetZip, "--camera", clip, "--out", Path.Combine(work.Root, "check.jsonl"));

        Assert.True(result.Code == 0, result.Error);
        var line = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith($"The video file {clip} is damaged after", line);
    }
}
