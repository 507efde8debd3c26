namespace App.Tests.Screenshot;

public class ScreenshotTests
{
    [Fact]
    public void a_capture_hides_the_active_tagged_objects_while_the_screen_is_taken_and_shows_them_again_with_the_preview()
    {
        using var world = new ScreenshotWorld();
        var menu = world.Tagged("Menu");
        // Already inactive before the capture, so it must neither be logged as turned off nor be
        // switched on afterwards.
        var hint = world.Tagged("Hint", active: false);
        var closedPanel = world.Context.CreateGameObject("Panel");
        // Active itself but invisible through its closed parent. The single expected log line
        // shows that the manager leaves it alone, so its own flag must still be true at the end.
        var buttonInClosedPanel = world.Tagged("Button", parent: closedPanel);
        closedPanel.SetActive(false);
        // Starts as true so that the later assertion also fails if the capture callback never
        // runs.
        var menuShownAtCapture = true;
        world.Graphics.OnCapture = _ => menuShownAtCapture = menu.ActiveSelf;

        world.Manager.captureScreenshot();
        // Hiding happens inside the call, before any frame has run; only the step below takes the
        // picture and restores the menu.
        Assert.False(menu.ActiveSelf);
        world.Host.Step();

        Assert.False(menuShownAtCapture);
        Assert.True(menu.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        Assert.True(buttonInClosedPanel.ActiveSelf);
        Assert.Equal(["Turning off Menu for screenshot."], world.Log.Messages.Where(m => m.StartsWith("Turning off", StringComparison.Ordinal)));
        Assert.True(world.Preview.GameObject.ActiveSelf);
        Assert.Equal((CapturingGraphics.PictureWidth, CapturingGraphics.PictureHeight), (world.Preview.Sprite!.Width, world.Preview.Sprite.Height));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void the_file_is_named_after_the_local_time_as_a_file_time_in_the_data_directory()
    {
        using var world = new ScreenshotWorld();

        world.Manager.captureScreenshot();
        world.Host.Step();

        var expected = world.Context.Device.PersistentDataPath + "/visualiser-" + world.Now.ToFileTime() + ".png";
        Assert.Equal(expected, world.Manager.fileLocation);
        Assert.Equal([expected], world.Graphics.CapturedPaths);
        Assert.True(File.Exists(expected));
    }

    [Fact]
    public void two_captures_at_the_same_moment_get_different_files_and_the_later_one_is_kept_as_the_last()
    {
        using var world = new ScreenshotWorld();

        world.Manager.captureScreenshot();
        // The clock does not move and no frame runs between the two calls, so a name made from the
        // time alone would be the same twice.
        world.Manager.captureScreenshot();
        world.Host.Step();

        Assert.Equal(2, world.Graphics.CapturedPaths.Distinct().Count());
        Assert.All(world.Graphics.CapturedPaths, p => Assert.True(File.Exists(p)));
        Assert.Equal(world.Graphics.CapturedPaths[1], world.Manager.fileLocation);
    }

    [Fact]
    public void in_the_editor_the_file_is_the_bare_name_in_the_working_directory()
    {
        using var world = new ScreenshotWorld(isEditor: true);
        // The editor path is relative, so a written picture would land in the working directory of
        // the test run, outside the folder that Dispose removes.
        world.Graphics.WritesFiles = false;

        world.Manager.captureScreenshot();

        Assert.Equal("visualiser-" + world.Now.ToFileTime() + ".png", world.Manager.fileLocation);
        world.Host.Step();
        Assert.Equal([world.Manager.fileLocation], world.Graphics.CapturedPaths);
    }

    [Fact]
    public void sharing_hands_the_one_screenshot_as_a_png_to_the_share_sheet_and_closes_the_preview()
    {
        using var world = new ScreenshotWorld();
        world.Manager.captureScreenshot();
        world.Host.Step();

        world.Manager.shareLastKnownScreenshot();

        var request = Assert.Single(world.ShareSheet.Requests);
        Assert.Equal([world.Manager.fileLocation], request.FilePaths);
        Assert.Equal("image/png", request.MimeType);
        Assert.True(request.ShowChooser);
        Assert.Equal(("", "", "", ""), (request.Body, request.Url, request.Subject, request.ChooserTitle));
        Assert.False(world.Preview.GameObject.ActiveSelf);
    }

    [Fact]
    public void sharing_before_any_capture_warns_and_shares_nothing()
    {
        using var world = new ScreenshotWorld();

        world.Manager.shareLastKnownScreenshot();

        Assert.Empty(world.ShareSheet.Requests);
        Assert.Single(world.Log.MessagesAt(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void a_screenshot_that_is_never_written_is_given_up_after_ten_seconds_with_an_error_and_the_controls_come_back()
    {
        using var world = new ScreenshotWorld();
        world.Graphics.WritesFiles = false;
        var menu = world.Tagged("Menu");

        world.Manager.captureScreenshot();
        // At 60 frames a second this is 594 frames, or 9.9 seconds, just short of the limit. The
        // 12 frames further down bring it to 606, or 10.1 seconds, just past it.
        world.Host.RunFrames(60 * 9 + 54);
        Assert.False(menu.ActiveSelf);
        Assert.Empty(world.Errors);

        world.Host.RunFrames(12);

        Assert.True(menu.ActiveSelf);
        Assert.Contains("was not written within 10 seconds", Assert.Single(world.Errors));
        Assert.False(world.Preview.GameObject.ActiveSelf);
    }
}
