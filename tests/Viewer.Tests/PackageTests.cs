/*
 * Checks a built .deb in five ways: its control fields, its installed layout, its program files, a
 * headless run of the unpacked launcher, and the sizes the README states. BuiltPackage finds or
 * makes the package and unpacks it once, and xUnit hands that one instance to each test. The tests
 * read Deb and Root and write their own files under Folder, which goes when the fixture is
 * disposed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Viewer.Tests.Support;

namespace Viewer.Tests;

/// <summary>The Debian package as a user installs it: checked by Debian's own tools, unpacked, and started.</summary>
[Collection(ViewerRunsCollection.Name)]
public sealed partial class PackageTests : IClassFixture<BuiltPackage>
{
    /// <summary>
    /// Packages that only testing needs; none may appear in the Depends field.
    /// </summary>
    private static readonly string[] s_TestTools = ["xvfb", "xauth", "xdotool", "desktop-file-utils", "poppler-utils", "postgresql", "nginx", "chromium", "chromium-driver"];

    private readonly BuiltPackage m_Package;

    public PackageTests(BuiltPackage package)
    {
        m_Package = package;
    }

    [Fact]
    public void the_package_carries_the_build_version_and_depends_on_the_run_time_packages_only()
    {
        var info = BuiltPackage.Tool("dpkg-deb", "--info", m_Package.Deb).Output;
        // dpkg-deb indents control fields by one space, which Field() requires, so a line such as
        // " Architecture: amd64" gives the key Architecture and the value amd64. A field name
        // matched twice would make ToDictionary throw.
        var fields = Field().Matches(info).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.Trim());

        Assert.Equal("arviewer", fields["Package"]);
        Assert.Equal(ProgramRun.BuildVersion, fields["Version"]);
        Assert.Equal("amd64", fields["Architecture"]);
        var depends = fields["Depends"].Split(',', StringSplitOptions.TrimEntries);
        // Keeps the lines whose comment ends in run-time and takes the name before the first #:
        // "ffmpeg # run-time" gives "ffmpeg". The comparison below is ordered, so this file and
        // Depends must list the packages in the same sequence.
        var runTime = File.ReadAllLines(Path.Combine(ProgramRun.RepositoryRoot, "scripts", "debian-packages.txt"))
            .Where(l => Regex.IsMatch(l, @"#\s*run-time\s*$"))
            .Select(l => l.Split('#')[0].Trim())
            .ToArray();
        Assert.Equal(runTime, depends);
        Assert.Contains("ffmpeg", depends);
        Assert.Contains("libgl1", depends);
        Assert.Empty(depends.Intersect(s_TestTools));
    }

    [Fact]
    public void the_package_installs_under_opt_with_a_launcher_on_the_path_a_valid_menu_entry_and_its_icon()
    {
        var contents = BuiltPackage.Tool("dpkg-deb", "--contents", m_Package.Deb).Output;
        var menu = Path.Combine(m_Package.Root, "usr", "share", "applications", "arviewer.desktop");
        var validation = BuiltPackage.Tool("desktop-file-validate", menu);
        var entry = File.ReadAllLines(menu);

        Assert.Contains("./usr/bin/arviewer -> ../../opt/arviewer/Viewer", contents);
        Assert.Contains(" root/root ", contents);
        // Tool already throws on a non-zero exit; demanding empty output also rejects remarks the
        // validator prints while succeeding.
        Assert.Empty((validation.Output + validation.Error).Trim());
        Assert.Contains("Exec=arviewer", entry);
        Assert.Contains("Icon=arviewer", entry);
        Assert.True(File.Exists(Path.Combine(m_Package.Root, "usr", "share", "icons", "hicolor", "scalable", "apps", "arviewer.svg")));
        // Nothing may land outside /opt and /usr.
        Assert.All(Directory.GetFileSystemEntries(m_Package.Root), e => Assert.Contains(Path.GetFileName(e), new[] { "opt", "usr" }));
    }

    [Fact]
    public void the_package_is_a_self_contained_precompiled_program_without_test_tools()
    {
        var program = Path.Combine(m_Package.Root, "opt", "arviewer");
        var files = Directory.GetFiles(program, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();

        // The .NET runtime's own native library, which is here because the runtime ships with the
        // program.
        Assert.Contains("libcoreclr.so", files);
        Assert.Contains("Viewer.r2r.dll", files);
        Assert.Contains("ContentServer.dll", files);
        Assert.Contains("ContentTool.dll", files);
        Assert.DoesNotContain(files, f => Regex.IsMatch(f!, "xunit|testhost|TestPlatform|\\.Tests\\.|\\.pdb$", RegexOptions.IgnoreCase));
        Assert.True(File.Exists(Path.Combine(program, "content", "scenes", "ControlScene.scene.json")));
        // The shipped sample must equal, character for character, what the Viewer beside the tests
        // prints.
        Assert.Equal(ProgramRun.Start(ProgramRun.Viewer, ["--print-sample-settings"]).Output, File.ReadAllText(Path.Combine(program, "viewer.sample.json")));
    }

    [Fact]
    public void the_installed_launcher_runs_headless_against_the_demo_server()
    {
        // A path with a slash makes ProgramRun execute the file itself instead of going through
        // dotnet.
        var launcher = Path.Combine(m_Package.Root, "usr", "bin", "arviewer");
        var script = Path.Combine(m_Package.Folder, "catalogue.script");
        File.WriteAllText(script, "wait-log \"Done downloading images...\" 60\nquit\n");
        var state = Path.Combine(m_Package.Folder, "state");

        var version = ProgramRun.Start(launcher, ["--version"]);
        // The null removes DISPLAY from the child's environment, and XDG_STATE_HOME moves the log
        // under the test's folder, where it is read below.
        var run = ProgramRun.Start(launcher, ["--headless", "--seconds", "90", "--script", script, "--data-dir", Path.Combine(m_Package.Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["DISPLAY"] = null });

        Assert.Equal($"Viewer {ProgramRun.BuildVersion}", version.Output.Trim());
        Assert.True(run.Exit == 0, run.Error);
        var lines = File.ReadAllLines(Path.Combine(state, "arviewer", "viewer.log"));
        Assert.Equal($"INFO\tViewer {ProgramRun.BuildVersion}", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("INFO\tDemo content server at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("INFO\tDone downloading images...", lines);
    }

    [Fact]
    public void the_readme_tells_how_large_the_package_is()
    {
        var readme = File.ReadAllText(Path.Combine(ProgramRun.RepositoryRoot, "README.md"));
        var stated = Size().Match(readme);
        var installed = Directory.GetFiles(m_Package.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

        Assert.True(stated.Success, "README.md does not say \"The package is about N MB (about N MB installed)\"");
        AssertNear(new FileInfo(m_Package.Deb).Length, stated.Groups[1].Value);
        AssertNear(installed, stated.Groups[2].Value);
    }

    private static void AssertNear(long bytes, string statedMegabytes)
    {
        var stated = double.Parse(statedMegabytes, CultureInfo.InvariantCulture);
        var actual = bytes / 1e6;
        // The margin is 15% of the stated figure, in megabytes of a million bytes: a README saying
        // 100 accepts 85 to 115.
        Assert.True(Math.Abs(actual - stated) <= stated * 0.15, $"the README says about {stated} MB; it is {actual:0} MB");
    }

    [GeneratedRegex(@"^ ([A-Za-z-]+): (.*)$", RegexOptions.Multiline)]
    private static partial Regex Field();

    /// <summary>
    /// Group 1 is the .deb's size, group 2 the unpacked size; whole numbers only.
    /// </summary>
    [GeneratedRegex(@"The package is about (\d+) MB \(about (\d+) MB installed\)")]
    private static partial Regex Size();
}
