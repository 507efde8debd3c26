/*
 * Drives one Viewer run per window size through the catalogue, panel, download and brochure, then
 * checks the layout dumps it leaves behind. ScreenRoad supplies the script, ViewerProcess runs it,
 * and LayoutDumpFile turns each dump into breach sentences. The dumps exist only until Dispose
 * removes the run's folder.
 */
namespace Viewer.Tests.Layout;

/// <summary>The whole road at the window sizes people use: every screen keeps the layout rules.</summary>
[Collection(ViewerRunsCollection.Name)]
public sealed class ScreenRoadTests : IDisposable
{
    private readonly ViewerProcess m_Viewer = new();

    public void Dispose() => m_Viewer.Dispose();

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void at_this_window_size_no_screen_of_the_road_overlaps_cuts_off_or_stretches_anything(int width, int height)
    {
        string[] screens = ["catalogue", "panel", "downloading", "downloaded", "brochure"];
        var dumps = screens.Select(s => m_Viewer.File(s + ".json")).ToArray();
        // Raw string literals end without a newline, so the parts need one between them.
        var script = ScreenRoad.Catalogue(dumps[0]) + "\n" + ScreenRoad.Panel(dumps[1]) + "\n" + ScreenRoad.DownloadAndBrochure(dumps[2], dumps[3], dumps[4]);

        m_Viewer.Run(script, width, height, "--camera", "virtual");

        var breaches = dumps.SelectMany(d => LayoutDumpFile.Load(d).Breaches().Select(b => Path.GetFileNameWithoutExtension(d) + ": " + b)).ToList();
        Assert.True(breaches.Count == 0, string.Join("\n", breaches));
        var brochure = LayoutDumpFile.Load(dumps[4]);
        Assert.Contains(brochure.Active, e => e.World && e.Name == "ButtonTickets");
        // No pixel of tolerance here, unlike in Breaches.
        Assert.True(brochure.Named("SafeArea/ControlBar/Screenshot").Rect.Right <= width);
    }
}
