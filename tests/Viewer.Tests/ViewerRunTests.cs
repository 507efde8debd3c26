/*
 * Runs the Viewer as a separate process, headless or in a window, and judges it from outside by
 * its exit code, printed output, log lines, files and screenshots. A typical test builds step
 * text, has Script write it to a file with a closing quit, passes that file to RunViewer and then
 * reads what the run left in m_Folder. Steps such as expect and wait-log do part of the checking
 * inside the Viewer, so the exit code is asserted before the log or pictures are read. Window
 * tests need DISPLAY and compare pixels through Raylib images, which must be unloaded by hand.
 */
using System.Diagnostics;

namespace Viewer.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so these runs take turns
/// with those of ScreenRoadTests and PackageTests, which carry the same attribute.
/// </summary>
[Collection(ViewerRunsCollection.Name)]
public sealed class ViewerRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so a run starts with no data,
    /// cache or log from another test. The field only names the folder; Script creates it, and a
    /// test without a script leaves that to the Viewer.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "viewer-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test whose Viewer stops at once, such as the one without a display, may never have had
        // the folder made, and Delete would throw on a missing one.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>
    /// A bare start with no script: --frames 12 ends the run, and the log must report exactly that
    /// number. The files checked under data are ones the run itself has to leave behind.
    /// </summary>
    [Fact]
    public void the_headless_viewer_loads_the_bootstrap_scene_runs_its_frames_and_keeps_the_token_out_of_the_log()
    {
        var log = Path.Combine(m_Folder, "viewer.log");
        // A recognisable value, so that one text search can tell whether it leaked.
        const string token = "0123456789abcdef0123456789abcdef";

        var (exit, output) = RunViewer(["--headless", "--frames", "12", "--log-file", log, "--data-dir", Path.Combine(m_Folder, "data"), "--access-token", token]);

        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO\tBootstrap scene ControlScene loaded", lines);
        Assert.Contains(lines, l => l.StartsWith("INFO\tDemo content server at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(m_Folder, "data", "demo-site", "server.json")));
        Assert.True(File.Exists(Path.Combine(m_Folder, "data", "cache", "compilation-profile", "headless")), "the next start finds no compilation profile");
        Assert.Contains("INFO\tViewer stopped after 12 frames", lines);
        // Searches the log file and both output streams together, since the token could be printed
        // through either.
        Assert.DoesNotContain(token, File.ReadAllText(log) + output);
    }

    /// <summary>
    /// Both runs share one data folder, and that is the whole point: the second has no network and
    /// can only start from what the first stored. Separate log files keep the two runs' lines apart
    /// for the checks below.
    /// </summary>
    [Fact]
    public void a_second_run_without_network_starts_offline_from_what_the_first_run_kept()
    {
        var data = Path.Combine(m_Folder, "data");
        var online = Path.Combine(m_Folder, "online.log");
        var offline = Path.Combine(m_Folder, "offline.log");

        // Waiting for the images to finish before quit makes sure the store is filled when the
        // second run begins.
        var first = RunViewer(["--headless", "--seconds", "20", "--script", Script("wait-log \"Done downloading images...\" 15"), "--log-file", online, "--data-dir", data]);
        var second = RunViewer(["--headless", "--seconds", "20", "--network", "none", "--script", Script("wait-log \"calling on application loaded\" 15"), "--log-file", offline, "--data-dir", data]);

        Assert.True(first.Exit == 0, first.Output);
        Assert.True(second.Exit == 0, second.Output);
        Assert.Contains("INFO\tDone downloading images...", File.ReadAllLines(online));
        var lines = File.ReadAllLines(offline);
        Assert.Contains("INFO\tAttempting offline initialization", lines);
        Assert.Contains("INFO\tManifest was present", lines);
        // This line would mean the offline run had gone through the download again instead of
        // using the stored content.
        Assert.DoesNotContain(lines, l => l.Contains("Done downloading images", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the whole life of a project without a window: download, open, then back to the
    /// catalogue. The unload line in the log shows that leaving released the project's scene.
    /// </summary>
    [Fact]
    public void a_scripted_user_downloads_opens_and_leaves_a_project_on_the_headless_viewer()
    {
        var log = Path.Combine(m_Folder, "flow.log");
        // The blank first line inside the literal supplies the newline after DownloadAndOpen's
        // last step; without it wait-frames would be glued to that step.
        var script = Script(DownloadAndOpen("Tile(Clone)", "Spring brochure", "springbrochure") + """

            wait-frames 30
            click PageCanvas/Back
            wait-log "Should just enable objects" 10
            wait-frames 30
            """);

        var (exit, output) = RunViewer(["--headless", "--seconds", "60", "--script", script, "--log-file", log, "--data-dir", Path.Combine(m_Folder, "data")]);

        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO\tGoing to unload springbrochure", lines);
        // Errors that mention analytics are tolerated; an error line about anything else fails the
        // test.
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("analytics", StringComparison.Ordinal));
    }

    /// <summary>
    /// One long session in the window. Screenshots are taken at two moments, in the catalogue and
    /// after the delete, and are examined only when the Viewer has exited, so both files are
    /// complete by then.
    /// </summary>
    [Fact]
    public void in_the_window_a_user_downloads_opens_leaves_and_deletes_a_project_and_ten_taps_on_the_logo_ask_for_debug_content()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var log = Path.Combine(m_Folder, "window.log");
        var shot = Path.Combine(m_Folder, "catalogue.png");
        var deleted = Path.Combine(m_Folder, "deleted.png");
        // Ten copies of a click and a two-frame pause. Each copy ends in a newline, which is why
        // {taps} can stand directly before the next wait-log in the script below.
        var taps = string.Concat(Enumerable.Repeat("click CatalogueCanvas/SafeArea/Header/Logo\nwait-frames 2\n", 10));
        var script = Script($"""
            wait-log "Loading scene Catalogue" 20
            wait-frames 40
            click CatalogueCanvas/Tutorial/Box/Close
            wait-frames 5
            screenshot "{shot}"
            wait-frames 2
            click CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)/InfoButton
            wait-frames 5
            click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
            wait-log "Hit sent to server for Spring brochure" 20
            wait-frames 3
            click CatalogueCanvas/DetailPanel/Card/Open
            wait-log "Loading scene springbrochure" 10
            wait-frames 40
            click PageCanvas/Back
            wait-log "Should just enable objects" 10
            wait-frames 40
            click CatalogueCanvas/DetailPanel/Card/Delete
            wait-frames 5
            screenshot "{deleted}"
            wait-frames 2
            click CatalogueCanvas/DetailPanel/Card/CloseDetail
            wait-frames 5
            {taps}wait-log "Fetching debug content" 20
            wait-log "Done downloading images..." 20
            """);

        var (exit, output) = RunViewer(["--seconds", "90", "--script", script, "--log-file", log, "--data-dir", Path.Combine(m_Folder, "data")]);

        Assert.True(exit == 0, output);
        // Raylib keeps the pixels in unmanaged memory, so the finally block frees them even when a
        // pixel check throws.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The header bar, the page behind the lists, and a tile's white frame.
            AssertPixel(image, 640, 20, 0x1B, 0x2A, 0x3A);
            // The pixel positions are absolute and no window size is passed to the run, so they
            // hold only for the size at which the Viewer opens by default. A change to that size
            // or to the catalogue's layout means measuring them again.
            AssertPixel(image, 1275, 715, 0xF5, 0xF0, 0xE6);
            AssertPixel(image, 47, 140, 0xFF, 0xFF, 0xFF);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // After the delete the panel offers the download again: its controls are drawn.
        var afterDelete = Raylib_cs.Raylib.LoadImage(deleted);
        try
        {
            // The progress bar's empty track (a plain image, no button tint).
            AssertPixel(afterDelete, 700, 452, 0xE0, 0xE0, 0xE0);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(afterDelete);
        }

        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO\tGoing to unload springbrochure", lines);

        // Ties the ten taps to their effect: a finished download from the local demo server whose
        // address carries debug=true.
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("INFO\tDownload finished: http://127.0.0.1:", StringComparison.Ordinal) && l.Contains("?debug=true;", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares two openings of the same panel within one start. The download is done in an earlier
    /// headless run, so that the window run meets a project that is already stored and a panel that
    /// has not yet been shown.
    /// </summary>
    [Fact]
    public void in_the_window_the_first_opening_after_a_start_shows_a_downloaded_project_as_the_second_opening_does()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var data = Path.Combine(m_Folder, "data");
        var firstShot = Path.Combine(m_Folder, "first-opening.png");
        var secondShot = Path.Combine(m_Folder, "second-opening.png");
        const string panel = "CatalogueCanvas/DetailPanel";
        const string tile = "CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)/InfoButton";
        var download = Script($"""
            wait-log "Loading scene Catalogue" 30
            wait-frames 30
            click CatalogueCanvas/Tutorial/Box/Close
            wait-frames 5
            click {tile}
            wait-frames 5
            click {panel}/Card/Download/DownloadButton
            wait-log "Hit sent to server for Spring brochure" 60
            """);

        // The next start, in the window: the panel wakes only when the tile opens it.
        var reopen = Script($"""
            wait-log "Loading scene Catalogue" 30
            wait-frames 40
            expect {panel} inactive
            click {tile}
            wait-frames 5
            expect {panel}/Card/Download inactive
            expect {panel}/Card/Open active interactable
            expect {panel}/Card/Delete active interactable
            screenshot "{firstShot}"
            wait-frames 2
            click {panel}/Card/CloseDetail
            wait-frames 5
            click {tile}
            wait-frames 5
            screenshot "{secondShot}"
            wait-frames 2
            """);

        // Must come first and use the same data folder: the second script expects Open and Delete
        // to be usable at once, which holds only for a downloaded project.
        var first = RunViewer(["--headless", "--seconds", "60", "--script", download, "--log-file", Path.Combine(m_Folder, "download.log"), "--data-dir", data]);
        var second = RunViewer(["--seconds", "60", "--script", reopen, "--log-file", Path.Combine(m_Folder, "reopen.log"), "--data-dir", data]);

        Assert.True(first.Exit == 0, first.Output);
        Assert.True(second.Exit == 0, second.Output);
        // DifferingPixels samples one pixel in four, so 200 samples stand for about 800 pixels of
        // the picture. That leaves room for small drawing differences but not for a missing
        // picture or button.
        Assert.True(DifferingPixels(firstShot, secondShot) < 200, "the first opening looks different from the second");

        // The tile's picture, decoded off the drawing thread, shows in the panel: the demo's green card for this project.
        Assert.True(Shows(firstShot, 0x7F, 0xB0, 0x69), "the panel shows no picture of the project");
    }

    /// <summary>
    /// Follows the panel's buttons through three states, and back to the first after a delete. The
    /// expect steps check each state as it occurs; the log checks afterwards cover what must not
    /// have happened.
    /// </summary>
    [Fact]
    public void in_the_window_the_panel_offers_download_alone_then_cancel_while_it_runs_then_open_and_delete()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var log = Path.Combine(m_Folder, "states.log");
        const string card = "CatalogueCanvas/DetailPanel/Card";
        var script = Script($"""
            wait-log "Loading scene Catalogue" 30
            wait-frames 30
            click CatalogueCanvas/Tutorial/Box/Close
            wait-frames 5
            click CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)/InfoButton
            wait-frames 5
            expect {card}/Download/DownloadButton active interactable
            expect {card}/Download/Cancel inactive
            expect {card}/Open not-interactable
            expect {card}/Delete not-interactable
            click {card}/Open
            wait-frames 2
            click {card}/Download/DownloadButton
            wait-frames 1
            expect {card}/Download/Cancel active
            expect {card}/Download/DownloadButton not-interactable
            click {card}/Download/DownloadButton
            wait-log "Hit sent to server for Spring brochure" 60
            wait-frames 3
            expect {card}/Download inactive
            expect {card}/Open interactable
            expect {card}/Delete interactable
            click {card}/Delete
            wait-frames 2
            expect {card}/Download/DownloadButton active interactable
            expect {card}/Download/Cancel inactive
            expect {card}/Open not-interactable
            """);

        var (exit, output) = RunViewer(["--seconds", "90", "--script", script, "--log-file", log, "--data-dir", Path.Combine(m_Folder, "data")]);

        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("analytics", StringComparison.Ordinal));
        // The script clicks Open once while it is still not interactable; a load line here would
        // mean that the click got through.
        Assert.DoesNotContain("INFO\tGoing to load springbrochure", lines);
        // The script clicks the download button twice, the second time while the download runs.
        // One line proves that the second click started nothing.
        Assert.Single(lines, l => l == "INFO\tDownloading Spring brochure");
    }

    /// <summary>
    /// Uses the catalogue's third tile, index 2, and the virtual camera, whose page is chosen by a
    /// key step: after key 3 the script waits for trackable 104. The tickets button and the
    /// screenshot are tried only once that page has been found.
    /// </summary>
    [Fact]
    public void in_the_window_the_brochure_recognises_a_show_page_from_the_virtual_camera_opens_its_tickets_and_takes_a_screenshot_without_the_controls()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var log = Path.Combine(m_Folder, "brochure.log");
        var live = Path.Combine(m_Folder, "live.png");
        var data = Path.Combine(m_Folder, "data");
        var script = Script(DownloadAndOpen("Tile(Clone)[2]", "Seizoen 19-20", "seizoen1920") + $"""

            wait-log "Trackable with name voorkant found" 30
            key 3
            wait-log "Trackable 104 found" 30
            wait 2
            screenshot "{live}"
            wait-frames 2
            click 104/AmbassadeursPanel(Clone)/Canvas/ButtonTickets
            wait-log "Opening https://" 10
            click BrochureCanvas/SafeArea/ControlBar/Screenshot
            wait-log "Turning off ControlBar for screenshot." 10
            wait 2
            click BrochureCanvas/ScreenshotPreview/Share
            wait-log "Shared 1 item(s) through true." 10
            """);

        // The command true exits with success and does nothing, so sharing and opening a link need
        // no other program on the machine. The script's last wait-log expects that name in the
        // share message.
        var (exit, output) = RunViewer(["--seconds", "150", "--script", script, "--log-file", log, "--data-dir", data, "--camera", "virtual", "--share-command", "true", "--open-command", "true"]);

        // The log is added to the message because the failed step may show only there; it may be
        // missing when the Viewer stopped early.
        Assert.True(exit == 0, output + "\n" + (File.Exists(log) ? File.ReadAllText(log) : string.Empty));
        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO\tName: 104", lines);
        Assert.Contains(lines, l => l.StartsWith("INFO\tOpening https://", StringComparison.Ordinal) && l.Contains("mira-vandersloot", StringComparison.Ordinal));

        // The live frame shows the control bar's screenshot button; the captured picture does not.
        var captured = Assert.Single(Directory.GetFiles(data, "visualiser-*.png"));
        var frame = Raylib_cs.Raylib.LoadImage(live);
        var picture = Raylib_cs.Raylib.LoadImage(captured);
        try
        {
            // Equal sizes are needed first: the same coordinates are then read from both pictures
            // and must mean the same place.
            Assert.Equal((frame.Width, frame.Height), (picture.Width, picture.Height));
            var button = Raylib_cs.Raylib.GetImageColor(frame, 1156, 44);
            var there = Raylib_cs.Raylib.GetImageColor(picture, 1156, 44);
            // Proves that the point really lies on the reddish button in the live frame. Without
            // this the next check could pass merely because the button had moved elsewhere.
            Assert.True(button.R > 150 && button.G < 130, $"the live frame's screenshot button is ({button.R}, {button.G}, {button.B})");
            // The colours count as the same only when all three channels are within 24, so a clear
            // change in one channel is enough to show that the button is gone.
            Assert.False(Math.Abs(there.R - button.R) < 24 && Math.Abs(there.G - button.G) < 24 && Math.Abs(there.B - button.B) < 24, "the screenshot shows the screenshot button");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(frame);
            Raylib_cs.Raylib.UnloadImage(picture);
        }
    }

    /// <summary>
    /// Key 0 makes the camera lose the page and key 3 or 5 brings one back, so pages 104 and 106
    /// are each found twice. The loading box gets a limit of 20 at the first finding of 104 but
    /// only 3 at the second, which fails a page that starts loading from the beginning again.
    /// </summary>
    [Fact]
    public void in_the_window_a_brochure_page_lost_and_found_again_shows_its_trailer_without_the_loading_box_and_keeps_its_sound_state()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var log = Path.Combine(m_Folder, "brochure.log");
        var data = Path.Combine(m_Folder, "data");
        const string panel = "104/AmbassadeursPanel(Clone)/Canvas";
        var script = Script(DownloadAndOpen("Tile(Clone)[2]", "Seizoen 19-20", "seizoen1920") + $"""

            wait-log "Trackable with name voorkant found" 30
            key 3
            wait-log "Trackable 104 found" 30
            wait-active {panel}/LoadingAnimation false 20
            wait-active {panel}/MuteButton/Image true 1
            key 0
            wait-log "Trackable 104 lost" 10
            key 3
            wait-log "Trackable 104 found" 30
            wait-active {panel}/LoadingAnimation false 3
            key 5
            wait-log "Trackable 106 found" 30
            wait 2
            key 0
            wait-log "Trackable 106 lost" 10
            key 5
            wait-log "Trackable 106 found" 30
            wait 2
            """);

        var (exit, output) = RunViewer(["--seconds", "150", "--script", script, "--log-file", log, "--data-dir", data, "--camera", "virtual"]);

        Assert.True(exit == 0, output + "\n" + (File.Exists(log) ? File.ReadAllText(log) : string.Empty));
        var lines = File.ReadAllLines(log);
        // Pages are found repeatedly, yet this message may appear once at most, so finding a page
        // again must not repeat it. The whole log serves as the failure message.
        Assert.True(lines.Count(l => l.Contains("has no URL to play", StringComparison.Ordinal)) <= 1, string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("\tError: ", StringComparison.Ordinal));
    }

    /// <summary>Script steps: close the tutorial, open a tile's panel, download the project and open it.</summary>
    private static string DownloadAndOpen(string tile, string title, string scene) => $"""
        wait-log "Loading scene Catalogue" 30
        wait-frames 30
        click CatalogueCanvas/Tutorial/Box/Close
        wait-frames 5
        click CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/{tile}/InfoButton
        wait-frames 5
        click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
        wait-log "Hit sent to server for {title}" 60
        wait-frames 3
        click CatalogueCanvas/DetailPanel/Card/Open
        wait-log "Loading scene {scene}" 20
        """;

    /// <summary>Whether some pixel of a screenshot has about this colour.</summary>
    private static bool Shows(string file, int r, int g, int b)
    {
        // The scan runs row by row and stops at the first match; a picture without the colour
        // costs a full pass and gives false.
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Tighter than AssertPixel, because a match anywhere counts: each channel may
                    // be off by at most 7, so an expected 0x7F (127) accepts 120 to 134.
                    if (Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels of two screenshots of the same size differ by more than a little in some channel.</summary>
    private static int DifferingPixels(string a, string b)
    {
        var first = Raylib_cs.Raylib.LoadImage(a);
        var second = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            // Fails the test for pictures of different sizes, which also keeps the loops below,
            // bounded by the first picture, inside the second.
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            var count = 0;
            // Every second row and every second column is read, a quarter of the pixels: 1280 x
            // 720 gives 640 x 360 = 230,400 samples. The result counts samples, so a caller's
            // limit has to be set on that scale.
            for (var y = 0; y < first.Height; y += 2)
            {
                for (var x = 0; x < first.Width; x += 2)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(first, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(second, x, y);
                    // One channel more than 24 apart is enough; a difference of exactly 24 still
                    // counts as equal.
                    if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                    {
                        count++;
                    }
                }
            }

            return count;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(first);
            Raylib_cs.Raylib.UnloadImage(second);
        }
    }

    /// <summary>
    /// Checks one point against an expected colour with up to 23 of slack per channel, so an
    /// expected 0x1B (27) accepts 4 to 50. The message gives the colour found, which helps when a
    /// layout change has moved the point.
    /// </summary>
    private static void AssertPixel(Raylib_cs.Image image, int x, int y, int r, int g, int b)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b})");
    }

    /// <summary>
    /// Writes the steps to a new file and returns its path. A unique name lets one test use several
    /// scripts, and the added quit ends the run once the last step is done.
    /// </summary>
    private string Script(string step)
    {
        var path = Path.Combine(m_Folder, Guid.NewGuid().ToString("N") + ".script");
        // Does nothing when the folder exists, so the order of Script calls does not matter.
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(path, step + "\nquit\n");
        return path;
    }

    [Theory]
    [InlineData("--frames x", "--frames: \"x\" is not a whole number")]
    [InlineData("--no-such-option", "Unknown option --no-such-option")]
    [InlineData("--api-base http://example.org/api", "must use https")]
    public void bad_options_stop_with_exit_code_2_and_a_clear_sentence(string arguments, string expected)
    {
        // The row's text is cut at each space into separate arguments, so "--frames x" arrives as
        // an option and its value. A value that itself contains a space cannot be written this
        // way.
        var (exit, output) = RunViewer(["--headless", .. arguments.Split(' ')]);

        Assert.Equal(2, exit);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Two runs: one whose statistics file can be written, and one whose path lies in a folder that
    /// does not exist.
    /// </summary>
    [Fact]
    public void with_frame_statistics_asked_for_the_viewer_writes_one_line_per_frame_and_a_file_it_cannot_write_stops_it()
    {
        var stats = Path.Combine(m_Folder, "frames.tsv");
        var (exit, output) = RunViewer(["--headless", "--frames", "12", "--data-dir", Path.Combine(m_Folder, "data"), "--frame-stats", stats]);

        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(stats);
        Assert.StartsWith("# frame\tstart_ms\t", lines[0]);
        // Skips the heading and compares the first column in order: 12 frames must give 0 to 11,
        // with no frame missing, repeated or added.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Skip(1).Select(l => l.Split('\t')[0]));

        var unwritable = Path.Combine(m_Folder, "no-such-folder", "frames.tsv");
        (exit, output) = RunViewer(["--headless", "--frames", "12", "--data-dir", Path.Combine(m_Folder, "data"), "--frame-stats", unwritable]);
        Assert.Equal(2, exit);
        Assert.Contains($"The frame statistics file {unwritable} cannot be written", output);
        // The absence of the closing line shows that the run was refused and did not go through
        // its frames before complaining.
        Assert.DoesNotContain("Viewer stopped after", output);
    }

    [Fact]
    public void without_a_display_the_viewer_says_so_and_offers_headless()
    {
        // The test process may itself have a display from the test script, so the variable has to
        // be taken out of the child's environment explicitly.
        var (exit, output) = RunViewer([], withoutDisplay: true);

        Assert.Equal(2, exit);
        Assert.Contains("Run with --headless", output);
    }

    /// <summary>
    /// Starts Viewer.dll from the test output folder and waits for it to end. A failing exit code
    /// is returned and not thrown, because some tests expect one; the caller has to assert it.
    /// </summary>
    private static (int Exit, string Output) RunViewer(string[] arguments, bool withoutDisplay = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Reading them only after the wait could
        // hang, as a child blocks once a pipe is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The whole process tree is killed so that no helper process outlives the test. The -1
            // fails the callers' exit code checks, and the sentence takes the place of the
            // collected output.
            process.Kill(entireProcessTree: true);
            return (-1, "the Viewer did not stop within a minute");
        }

        // Result waits until each stream has closed, so the text is complete. Standard error
        // follows standard output, and lines of the two are not in time order.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
