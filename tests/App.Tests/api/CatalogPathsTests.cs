/*
 * Pins down how a relative path from the catalogue is turned into a full path below a data
 * directory, and which paths are refused. The accepted cases compare the result with a plain
 * Path.Combine; the refused ones also check the reason text and that the out path is empty. The
 * work is done on path text: no test here creates the directory or a file.
 */
using ApiManagement;

namespace App.Tests.Api;

public class CatalogPathsTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "catalogue-root");

    /// <summary>
    /// Dots are refused by position, not by presence: "data..bin", "v1.2" and ".hidden" pass, since
    /// none of these segments is "." or ".." or ends in a dot.
    /// </summary>
    [Theory]
    [InlineData("images/spring.png")]
    [InlineData("spring.png")]
    [InlineData("files/deep/er/spring.dat")]
    [InlineData("images/name with spaces.png")]
    [InlineData("bilder/Frühling ß.png")]
    [InlineData("files/v1.2/data..bin")]
    [InlineData(".hidden")]
    public void A_path_inside_the_data_directory_resolves_below_it(string relative)
    {
        Assert.True(CatalogPaths.TryResolve(Root, relative, out var full));

        Assert.Equal(Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    /// <summary>
    /// The reason depends on the exact segment: "images/.." holds a real ".." segment, while ".. "
    /// with a trailing space and "..." are reported under the dot-or-space rule.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\\\server\\share\\x", "absolute")]
    [InlineData("\\x", "absolute")]
    [InlineData("C:/Windows/x.dll", "colon")]
    [InlineData("C:x.dll", "colon")]
    [InlineData("images/a.png:stream", "colon")]
    [InlineData("../secret.txt", "\"..\"")]
    [InlineData("images/../../secret.txt", "\"..\"")]
    [InlineData("images/..", "\"..\"")]
    [InlineData("..\\secret.txt", "\"..\"")]
    [InlineData("images\\..\\..\\secret.txt", "\"..\"")]
    [InlineData("./images/a.png", "\".\"")]
    [InlineData("images//a.png", "empty segment")]
    [InlineData("images/", "empty segment")]
    [InlineData("images/.. /a.png", "dot or a space")]
    [InlineData("images/.../a.png", "dot or a space")]
    [InlineData("images/a.png.", "dot or a space")]
    [InlineData("images/a\0.png", "control character")]
    [InlineData("images/a\n.png", "control character")]
    public void A_path_that_could_leave_the_data_directory_is_refused_with_its_reason(string relative, string reason)
    {
        Assert.False(CatalogPaths.TryResolve(Root, relative, out var full, out var why));

        Assert.Equal(string.Empty, full);
        Assert.Contains(reason, why);
        // The overload without a reason has to refuse the same input, so the two cannot drift
        // apart.
        Assert.False(CatalogPaths.TryResolve(Root, relative, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_a_data_directory_nothing_resolves(string? dataPath)
    {
        Assert.False(CatalogPaths.TryResolve(dataPath!, "images/a.png", out _, out var why));

        Assert.Equal("there is no data directory", why);
    }

    [Fact]
    public void A_data_directory_with_a_trailing_separator_gives_the_same_path()
    {
        // Joining by bare concatenation would leave a doubled separator here.
        Assert.True(CatalogPaths.TryResolve(Root + Path.DirectorySeparatorChar, "images/a.png", out var full));

        Assert.Equal(Path.Combine(Root, "images", "a.png"), full);
    }

    [Fact]
    public void A_null_relative_path_is_refused()
    {
        Assert.False(CatalogPaths.TryResolve(Root, null!, out _, out var why));

        Assert.Equal("the path is empty", why);
    }
}
