using ContentTool.Tests.Support;

namespace ContentTool.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("build", "--help")]
    [InlineData("-h")]
    public void help_prints_the_usage_and_succeeds(params string[] args)
    {
        var result = Workspace.Run(args);

        Assert.Equal(0, result.Code);
        Assert.Contains("ContentTool build --source DIR --out DIR [--platform NAME]", result.Output);
        Assert.Contains("ContentTool demo --out DIR", result.Output);
        Assert.Empty(result.Error);
    }

    [Theory]
    [InlineData("Name a command: build, demo, check or --help.")]
    [InlineData("Unknown command \"publish\"; the commands are build, demo and check.", "publish")]
    [InlineData("The build command needs --source DIR and --out DIR.", "build", "--out", "site")]
    [InlineData("The demo command needs --out DIR.", "demo")]
    [InlineData("The option --out needs a value.", "demo", "--out")]
    [InlineData("The demo command has no option --source.", "demo", "--source", "x", "--out", "y")]
    [InlineData("The check command needs --dataset FILE.zip, --camera SOURCE and --out FILE.jsonl.", "check", "--dataset", "d.zip", "--out", "c.jsonl")]
    [InlineData("The check command has no option --source.", "check", "--source", "x", "--out", "y")]
    [InlineData("The platform \"../Android\" is not one plain name", "build", "--source", "x", "--out", "y", "--platform", "../Android")]
    public void a_bad_command_line_fails_with_one_sentence(string expected, params string[] args)
    {
        var result = Workspace.Run(args);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Empty(result.Output);
    }

    [Fact]
    public void the_demo_refuses_a_folder_that_already_holds_something_and_leaves_it_alone()
    {
        using var work = new Workspace();
        Directory.CreateDirectory(work.Source);
        File.WriteAllText(Path.Combine(work.Source, "mine.txt"), "keep me");

        var result = Workspace.Run("demo", "--out", work.Source);

        Assert.Equal(1, result.Code);
        Assert.Contains("new or empty folder", result.Error);
        Assert.Equal(["mine.txt"], Workspace.Snapshot(work.Source).Keys);
    }

    [Fact]
    public void building_into_the_source_folder_is_refused()
    {
        using var work = new Workspace();
        work.WithDemo();

        var result = work.Build(Path.Combine(work.Source, "files", "site"));

        Assert.Equal(1, result.Code);
        Assert.Contains("must lie apart", result.Error);
        Assert.False(Directory.Exists(Path.Combine(work.Source, "files", "site")));
    }

    [Fact]
    public void a_missing_source_is_a_clear_error()
    {
        using var work = new Workspace();

        var result = work.Build();

        Assert.Equal(1, result.Code);
        Assert.Contains($"The source folder {work.Source} does not exist.", result.Error);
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
        Assert.True(File.Exists(Path.Combine(work.Site, "storage", "content", "v1", "LinuxDesktop", "LinuxDesktop")));
        Assert.True(File.Exists(Path.Combine(work.Site, "storage", "content", "v1", "LinuxDesktop", "springbrochure")));
    }
}
