/*
 * Runs whole command lines through Workspace.Run and checks the exit code, the two output streams
 * and what is left on disk. Code 0 goes with text on the standard output, and code 1 with a
 * sentence on the error output. The first tests need no files, as their command lines end in the
 * usage or in a refusal. The later ones use a Workspace, whose Source and Site folders show
 * whether a refused run left something behind and where a successful build put its bundles.
 */
using ContentTool.Tests.Support;

namespace ContentTool.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void help_prints_the_usage_and_succeeds(params string[] args)
    {
        var result = Workspace.Run(args);

        Assert.Equal(0, result.Code);
        Assert.Contains("ContentTool build --source DIR --out DIR [--platform NAME]", result.Output);
        Assert.Contains("ContentTool demo --out DIR", result.Output);
        Assert.Contains("ContentTool dataset --pages SOURCE --out FILE.zip [--width-mm N]", result.Output);
        Assert.Contains("ContentTool rate --pages SOURCE [--report DIR] [--min-rating N]", result.Output);
        Assert.Contains("ContentTool dataset --pages SOURCE --out FILE.zip [--width-mm N] [--min-rating N] [--allow-poor-pages]", result.Output);
        // This piece names no command, so it holds wherever in the usage these options stand
        // together in this order.
        Assert.Contains("[--width-mm N] [--height-mm N] [--min-rating N] [--allow-poor-pages]", result.Output);
        Assert.Contains("ContentTool check --dataset FILE.zip --camera SOURCE --out FILE.jsonl [--expect FILE.csv]", result.Output);
        // Usage that was asked for is a result and not an error, so the error output must stay
        // empty.
        Assert.Empty(result.Error);
    }

    /// <summary>
    /// The expected text comes first because params must be last, which also lets the first case
    /// pass no arguments at all. The cases fix an order of checks: "publish --out x" lacks its
    /// required options too, yet the unknown option is what gets reported, and "brochure --pages p
    /// --min-rating two" reports the bad value before the missing options. Names such as x and y
    /// need not exist, since the refusal is about the command line itself.
    /// </summary>
    [Theory]
    [InlineData("Name a command: build, demo, dataset, rate, check, brochure, publish, rollback or --help.")]
    [InlineData("Unknown command \"upload\"; the commands are build, demo, dataset, rate, check, brochure, publish and rollback.", "upload")]
    [InlineData("The publish command needs --site DIR, --server URL and --admin-token-file FILE.", "publish", "--site", "s", "--server", "http://127.0.0.1:1")]
    [InlineData("The rollback command needs --release ID, --server URL and --admin-token-file FILE.", "rollback", "--server", "http://127.0.0.1:1", "--admin-token-file", "f")]
    [InlineData("The publish command has no option --out.", "publish", "--out", "x")]
    [InlineData("The build command needs --source DIR and --out DIR.", "build", "--out", "site")]
    [InlineData("The demo command needs --out DIR.", "demo")]
    [InlineData("The option --out needs a value.", "demo", "--out")]
    [InlineData("The demo command has no option --source.", "demo", "--source", "x", "--out", "y")]
    [InlineData("The dataset command needs --pages SOURCE and --out FILE.zip.", "dataset", "--pages", "x")]
    [InlineData("The rate command needs --pages SOURCE.", "rate", "--report", "x")]
    [InlineData("The rate command has no option --out.", "rate", "--pages", "x", "--out", "y")]
    [InlineData("The printed width --width-mm is a number of millimetres above 0", "dataset", "--pages", "x", "--out", "y", "--width-mm", "-3")]
    [InlineData("not \"A4\"", "dataset", "--pages", "x", "--out", "y", "--width-mm", "A4")]
    [InlineData("The least rating --min-rating is a whole number from 0 to 5, not \"6\".", "rate", "--pages", "x", "--min-rating", "6")]
    [InlineData("The least rating --min-rating is a whole number from 0 to 5, not \"two\".", "brochure", "--pages", "p", "--min-rating", "two")]
    [InlineData("The switch --allow-poor-pages stands alone or takes true or false, not \"maybe\".", "dataset", "--pages", "x", "--out", "y", "--allow-poor-pages=maybe")]
    [InlineData("The rate command has no option --allow-poor-pages.", "rate", "--pages", "x", "--allow-poor-pages")]
    [InlineData("The dataset command has no option --expect.", "dataset", "--pages", "x", "--out", "y", "--expect", "in-view.csv")]
    [InlineData("The check command needs --dataset FILE.zip, --camera SOURCE and --out FILE.jsonl.", "check", "--dataset", "d.zip", "--out", "c.jsonl")]
    [InlineData("The check command has no option --source.", "check", "--source", "x", "--out", "y")]
    [InlineData("The brochure command needs --pages SOURCE, --shows FILE, --trailers DIR and --out SRC.", "brochure", "--pages", "p", "--shows", "s.csv", "--out", "o")]
    [InlineData("The brochure command has no option --report.", "brochure", "--report", "x")]
    [InlineData("The platform \"../Android\" is not one plain name", "build", "--source", "x", "--out", "y", "--platform", "../Android")]
    public void a_bad_command_line_fails_with_one_sentence(string expected, params string[] args)
    {
        var result = Workspace.Run(args);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        // TrimEnd drops the closing line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        // With the standard output empty, a script that reads it cannot take an error for a
        // result.
        Assert.Empty(result.Output);
    }

    [Fact]
    public void the_demo_refuses_a_folder_that_already_holds_something_and_leaves_it_alone()
    {
        using var work = new Workspace();
        Directory.CreateDirectory(work.Source);
        // One file is enough to make the folder count as not empty.
        File.WriteAllText(Path.Combine(work.Source, "mine.txt"), "keep me");

        var result = Workspace.Run("demo", "--out", work.Source);

        Assert.Equal(1, result.Code);
        Assert.Contains("new or empty folder", result.Error);
        // Comparing the names shows that the demo added nothing beside the file and did not remove
        // it.
        Assert.Equal(["mine.txt"], Workspace.Snapshot(work.Source).Keys);
    }

    [Fact]
    public void building_into_the_source_folder_is_refused()
    {
        using var work = new Workspace();
        work.WithDemo();

        // The output lies two levels below the source, so a check of the direct parent alone would
        // not catch it.
        var result = work.Build(Path.Combine(work.Source, "files", "site"));

        Assert.Equal(1, result.Code);
        Assert.Contains("lies inside the input folder --source", result.Error);
        // The refusal has to come before the output folder is made, or the source would already be
        // changed.
        Assert.False(Directory.Exists(Path.Combine(work.Source, "files", "site")));
    }

    [Fact]
    public void a_missing_source_is_a_clear_error()
    {
        using var work = new Workspace();

        // WithDemo is not called here, so nothing has made the source folder the build looks for.
        var result = work.Build();

        Assert.Equal(1, result.Code);
        Assert.Contains($"The source folder {work.Source} does not exist.", result.Error);
        // A failed build must not leave an empty site folder that looks like a result.
        Assert.False(Directory.Exists(work.Site));
    }

    [Fact]
    public void another_platform_puts_the_bundles_and_the_manifest_bundle_under_its_name()
    {
        using var work = new Workspace();
        work.WithDemo();

        var result = work.Build(null, null, "--platform", "LinuxDesktop");

        Assert.Equal(0, result.Code);
        Assert.Contains("storage/content/v1/LinuxDesktop", result.Output);
        // The manifest bundle bears the name of the folder it lies in, so the platform name stands
        // twice in this path. A build that changed the folder alone would fail here.
        Assert.True(File.Exists(Path.Combine(work.Site, "storage", "content", "v1", "LinuxDesktop", "LinuxDesktop")));
        Assert.True(File.Exists(Path.Combine(work.Site, "storage", "content", "v1", "LinuxDesktop", "springbrochure")));
    }
}
