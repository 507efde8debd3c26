/*
 * Runs the Viewer at several window sizes and checks the rectangles of its elements. Each test
 * gets file paths from ViewerProcess, builds a script with ScreenRoad that dumps the layout into
 * them, runs it, and only then loads the dumps with LayoutDumpFile. Rectangles are in pixels with
 * y pointing down, so a larger Bottom lies lower on the screen. The slack of 1 in many checks
 * allows for rounding at the edges.
 */
namespace Viewer.Tests.Layout;

/// <summary>The screens in a real window at sizes other than the one they were drawn for, from the rectangles the engine laid out.</summary>
[Collection(ViewerRunsCollection.Name)]
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly ViewerProcess m_Viewer = new();

    public void Dispose() => m_Viewer.Dispose();

    [Theory]
    [InlineData(1600, 600)]
    [InlineData(1920, 720)]
    public void in_a_wide_low_window_the_header_leaves_the_production_heading_free_and_archive_tiles_keep_their_title_row(int width, int height)
    {
        var dump = m_Viewer.File("catalogue.json");

        m_Viewer.Run(ScreenRoad.Catalogue(dump), width, height);

        var layout = LayoutDumpFile.Load(dump);
        var header = layout.Named("Header");
        var heading = layout.Named("ProductionHeading");
        Assert.False(header.Rect.Overlaps(heading.Rect, 1), $"the header {header.Rect} covers the heading {heading.Rect}");
        var archive = layout.Named("ArchiveScroll");
        var titles = layout.Active.Where(e => e.Path.Contains("ArchiveList/Tile(Clone)", StringComparison.Ordinal) && e.Name == "ProjectTitle").ToList();
        // Assert.All passes on an empty list, so the titles must first be shown to exist.
        Assert.NotEmpty(titles);
        Assert.All(titles, t => Assert.True(t.Rect.Bottom <= archive.Rect.Bottom + 1, $"{t.Path} {t.Rect} falls below the archive's view {archive.Rect}"));
    }

    [Fact]
    public void at_1280_by_720_the_archive_tile_is_drawn_whole()
    {
        var dump = m_Viewer.File("catalogue.json");

        m_Viewer.Run(ScreenRoad.Catalogue(dump), 1280, 720);

        var layout = LayoutDumpFile.Load(dump);
        var archive = layout.Named("ArchiveScroll");
        // Single also demands that the archive shows exactly one active tile; demo content with a
        // second one would fail here.
        var tile = layout.Active.Single(e => e.Name == "Tile(Clone)" && e.Path.Contains("ArchiveList", StringComparison.Ordinal));
        Assert.True(tile.Rect.Y >= archive.Rect.Y - 1 && tile.Rect.Bottom <= archive.Rect.Bottom + 1, $"the tile {tile.Rect} sticks out of the archive's view {archive.Rect}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void the_detail_panel_and_the_tiles_show_their_pictures_in_their_own_shape(int width, int height)
    {
        var catalogue = m_Viewer.File("catalogue.json");
        var panel = m_Viewer.File("panel.json");

        m_Viewer.Run(ScreenRoad.Catalogue(catalogue) + "\n" + ScreenRoad.Panel(panel), width, height);

        // Named throws unless exactly one active element matches, so the path's last three names
        // are given to tell this image from others.
        var image = LayoutDumpFile.Load(panel).Named("DetailPanel/Card/Image");
        // IsType fails on null, so an element without a picture is caught here.
        var picture = Assert.IsType<Picture>(image.Picture);
        Assert.True(picture.TextureWidth > picture.TextureHeight, "the brochure's picture is a landscape one");
        // A whole 800 x 400 texture drawn at 400 x 200 gives 2 / 2 = 1; drawn at 400 x 250 it
        // gives 1.6 / 2 = 0.8 and fails.
        Assert.InRange(picture.Distortion, 0.98, 1.02);
        var tiles = LayoutDumpFile.Load(catalogue).AllNamed("Picture").Where(t => t.Picture is not null).ToList();
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => Assert.InRange(t.Picture!.Distortion, 0.98, 1.02));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void with_a_simulated_notch_the_catalogue_header_and_the_brochures_control_bar_keep_out_of_it(int width, int height)
    {
        var catalogue = m_Viewer.File("catalogue.json");
        var brochure = m_Viewer.File("brochure.json");
        var script = ScreenRoad.Catalogue(catalogue) + "\n" + ScreenRoad.Panel(m_Viewer.File("panel.json")) + "\n"
            + ScreenRoad.DownloadAndBrochure(m_Viewer.File("running.json"), m_Viewer.File("done.json"), brochure);

        m_Viewer.Run(script, width, height, "--simulate-notch", "--camera", "virtual");

        // The simulated notch takes a twentieth of the height: 36 pixels of 720, 64 of 1280.
        var notch = height / 20;
        foreach (var (file, bar) in new[] { (catalogue, "Header"), (brochure, "ControlBar") })
        {
            var layout = LayoutDumpFile.Load(file);
            // Load has already turned the safe area to y down, so its Y is the height of the strip
            // kept free at the top.
            Assert.Equal(notch, layout.SafeArea.Y);
            var element = layout.Named(bar);
            Assert.True(element.Rect.Y >= notch - 1, $"{element.Path} {element.Rect} reaches into the notch's {notch} pixels");
            // The added slash picks what lies inside the bar and leaves out neighbours whose names
            // merely begin the same way.
            Assert.All(layout.Active.Where(e => e.Path.StartsWith(element.Path + "/", StringComparison.Ordinal)),
                e => Assert.True(e.Rect.Y >= notch - 1, $"{e.Path} {e.Rect} reaches into the notch"));
            Assert.Empty(layout.Breaches());
        }

        Assert.Contains("INFO\tSafe area: False", File.ReadAllLines(m_Viewer.Log));
    }

    [Fact]
    public void a_resized_window_is_laid_out_for_its_new_size_in_the_next_frame()
    {
        var sizes = new[] { (720, 1280), (1600, 600), (1024, 768) };
        // Each size gets one frame between resize and dump; a longer wait would no longer show
        // that the next frame is right. The file names, such as 720x1280.json, are built again in
        // the loop below.
        var script = ScreenRoad.Catalogue(m_Viewer.File("start.json")) + "\n"
            + string.Join("\n", sizes.Select(s => $"resize {s.Item1} {s.Item2}\nwait-frames 1\ndump-layout \"{m_Viewer.File($"{s.Item1}x{s.Item2}.json")}\""));

        // The starting size differs from the first in the list, so each resize is a real change.
        m_Viewer.Run(script, 1280, 720);

        foreach (var (width, height) in sizes)
        {
            var layout = LayoutDumpFile.Load(m_Viewer.File($"{width}x{height}.json"));
            Assert.Equal((width, height), (layout.Width, layout.Height));
            Assert.Equal(new Box(0, 0, width, height), layout.Named("CatalogueCanvas").Rect);
            // The last 1 is a number of decimal places, not a tolerance: both widths are compared
            // rounded to a tenth of a pixel.
            Assert.Equal(width, layout.Named("Header").Rect.Width, 1);
            Assert.Empty(layout.Breaches());
        }
    }
}
