using ContentTool.Building;
using ContentTool.Demo;

namespace ContentTool;

/// <summary>The demo content as a ready site, for programs that serve it themselves (the Viewer's embedded server).</summary>
public static class DemoContent
{
    /// <summary>Writes the demo source to a temporary folder and builds the site from it into <paramref name="siteDirectory"/>.</summary>
    public static void BuildSite(string siteDirectory)
    {
        var source = Path.Combine(Path.GetTempPath(), "arviewer-demo-source-" + Guid.NewGuid().ToString("N"));
        try
        {
            DemoSource.Write(source);
            SiteBuilder.Build(source, siteDirectory);
        }
        finally
        {
            if (Directory.Exists(source))
            {
                Directory.Delete(source, recursive: true);
            }
        }
    }

    /// <summary>
    /// Gives back what <see cref="BuildSite"/> keeps for a later build in the same process (the drawn
    /// pages and the print file): a program that builds one site and then runs for hours does not
    /// need them.
    /// </summary>
    public static void ReleaseDrawings() => Demo.Brochure.PrintedBrochure.Forget();
}
