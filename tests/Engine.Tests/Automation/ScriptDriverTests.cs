/*
 * Runs small automation scripts against a test UI and checks the exit code, the failure text and
 * what the steps did to the scene. Play parses a script, attaches a driver to the engine and steps
 * the host until the driver has finished. Mistakes in a script's form are thrown by the parser
 * before any step runs, while mistakes met by a running step end up in the driver's Failure. The
 * last test uses ObjectPath alone, the lookup behind paths such as Canvas/Ok.
 */
using Engine.Automation;
using Engine.Tests.Support;
using Engine.Tests.UI;

namespace Engine.Tests.Automation;

public class ScriptDriverTests
{
    /// <summary>
    /// The frame limit keeps a script that never finishes from hanging the test run. Timeouts under
    /// test have to run out within it.
    /// </summary>
    private static ScriptDriver Play(TestEngine engine, string script, int maxFrames = 600)
    {
        var driver = new ScriptDriver(engine.Context, ScriptParser.Parse(script));
        driver.Attach();
        engine.Host.RunUntil(() => driver.Finished, maxFrames);
        return driver;
    }

    [Fact]
    public void a_script_clicks_calls_waits_for_log_lines_and_quits()
    {
        using var engine = UiFixture.Create();

        var driver = Play(engine, """
            # the OK button pings its label
            click Canvas/Ok
            wait-log "Label.Ping" 2
            call Canvas/Ok/Label Recorder.Say "hello there"
            expect Canvas/Cover inactive
            expect Canvas/Ok active interactable
            call Canvas/Cover GameObject.SetActive true
            wait-frames 2
            expect Canvas/Cover active
            quit
            """);

        // The failure text is passed as the message too, so a broken run shows which step failed
        // and not just that one did.
        Assert.True(driver.Failure is null, driver.Failure);
        Assert.Equal(0, driver.ExitCode);
        // The filter keeps only the Ping and Say entries of the label, so other journal lines do
        // not matter. The quoted "hello there" must arrive as one argument.
        Assert.Equal(["Label.Ping", "Label.Say hello there"], engine.Journal.Where(j => j.StartsWith("Label.P") || j.StartsWith("Label.S")).ToArray());
        Assert.True(engine.Context.Scenes.FindGameObject("Cover")!.ActiveSelf);
    }

    [Fact]
    public void a_log_step_writes_its_text_to_the_log_and_the_script_goes_on()
    {
        using var engine = UiFixture.Create();

        // The last wait starts after "phase two" has been written, so it has to accept a line that
        // is already in the log.
        var driver = Play(engine, """
            log "phase one"
            wait-frames 2
            log "phase two"
            wait-log "phase two" 1
            quit
            """);

        Assert.True(driver.Failure is null, driver.Failure);
        Assert.Equal(0, driver.ExitCode);
        Assert.Equal(["Script: phase one", "Script: phase two"], engine.Sink.MessagesAt(Engine.Logging.LogLevel.Info).Where(l => l.StartsWith("Script: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each script is a single step that must fail. The first case spells out the full message with
    /// line and step, the others only the part that gives the reason.
    /// </summary>
    [Theory]
    [InlineData("click Canvas/Nothing", "Script failed at line 1 \"click Canvas/Nothing\": no object at \"Canvas/Nothing\"")]
    [InlineData("click Canvas/Cover", "\"Canvas/Cover\" is not active")]
    [InlineData("call Canvas/Ok Recorder.Ping", "\"Canvas/Ok\" has no Recorder")]
    [InlineData("call Canvas/Ok/Label Recorder.Nope", "no public operation \"Nope\"")]
    [InlineData("wait-log never-logged 0.05", "no log line with \"never-logged\" in time")]
    [InlineData("expect Canvas/Cover active", "\"Canvas/Cover\" is not active")]
    [InlineData("expect Canvas/Ok active not-interactable", "\"Canvas/Ok\" is not not-interactable")]
    [InlineData("expect Canvas/Ok/Label interactable", "\"Canvas/Ok/Label\" has no control")]
    [InlineData("expect Canvas/Ok shiny", "\"shiny\" is not a state")]
    [InlineData("expect Canvas/Nothing active", "no object at \"Canvas/Nothing\"")]
    [InlineData("expect Canvas/Ok inactive", "\"Canvas/Ok\" is not inactive")]
    public void a_failing_step_ends_the_run_with_exit_code_1_and_says_which_step(string script, string expected)
    {
        using var engine = UiFixture.Create();

        var driver = Play(engine, script);

        Assert.True(driver.Finished);
        Assert.Equal(1, driver.ExitCode);
        Assert.Contains(expected, driver.Failure);
        // Looks for an equal entry, so the error log must hold the same text as Failure, word for
        // word.
        Assert.Contains(driver.Failure, engine.Errors);
    }

    [Fact]
    public void a_script_waits_until_an_object_is_shown_or_hidden()
    {
        using var engine = UiFixture.Create();
        var cover = ObjectPath.Find(engine.Context.Scenes, "Canvas/Cover")!;
        var frames = 0;
        // Shows the cover on the 20th input phase, from outside the script, so the second wait
        // really has to wait.
        engine.Context.Loop.InputPhase += () =>
        {
            if (++frames == 20)
            {
                cover.SetActive(true);
            }
        };

        // The first wait has a timeout of 0 and still passes, because the cover is hidden from the
        // start: the state must be checked before time is called up. The last wait gives no
        // timeout at all.
        var driver = Play(engine, """
            wait-active Canvas/Cover false 0
            wait-active Canvas/Cover true 5
            call Canvas/Cover GameObject.SetActive false
            wait-active Canvas/Cover false
            quit
            """);

        Assert.True(driver.Failure is null, driver.Failure);
        // Shows that the script did not run past the second wait before the cover appeared.
        Assert.True(frames >= 20);
    }

    /// <summary>
    /// The first two cases run out of time. A missing object fails even when the script waits for
    /// false, so missing does not count as hidden. The last two pass the parser and are refused
    /// only when the step runs.
    /// </summary>
    [Theory]
    [InlineData("wait-active Canvas/Cover true 0.05", "\"Canvas/Cover\" is still not active")]
    [InlineData("wait-active Canvas/Ok false 0.05", "\"Canvas/Ok\" is still active")]
    [InlineData("wait-active Canvas/Nothing false", "no object at \"Canvas/Nothing\"")]
    [InlineData("wait-active Canvas/Cover maybe", "\"maybe\" is not true or false")]
    [InlineData("wait-active Canvas/Cover true soon", "\"soon\" is not a number of seconds")]
    public void waiting_for_an_object_that_does_not_come_or_go_in_time_fails_and_says_why(string script, string expected)
    {
        using var engine = UiFixture.Create();

        var driver = Play(engine, script);

        Assert.Equal(1, driver.ExitCode);
        Assert.Contains(expected, driver.Failure);
    }

    /// <summary>
    /// Frames are counted from 1, so -1 never matches and stands for a window that ignores the
    /// request.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(-1, 1)]
    public void a_resize_waits_for_the_window_to_take_the_size_and_fails_when_it_never_does(int takenAtFrame, int exitCode)
    {
        using var engine = UiFixture.Create();
        var screen = engine.Context.Screen;
        // Read before the script runs, since the failure message names the size the screen still
        // has.
        var (width, height) = (screen.Width, screen.Height);
        (int Width, int Height)? asked = null;
        // Only notes the request. The screen keeps its old size until the handler below sets it,
        // as with a window that answers late.
        screen.SizeRequested = (w, h) => asked = (w, h);
        var frames = 0;
        engine.Context.Loop.InputPhase += () =>
        {
            if (++frames == takenAtFrame && asked is { } size)
            {
                screen.SetSize(size.Width, size.Height);
            }
        };

        // The script has no quit, so a run that reaches its end must also give exit code 0.
        var driver = Play(engine, "resize 640 480");

        Assert.Equal(exitCode, driver.ExitCode);
        Assert.Equal((640, 480), asked);
        if (exitCode == 0)
        {
            Assert.Equal((640, 480), (screen.Width, screen.Height));
        }
        else
        {
            Assert.Contains($"the screen is still {width}x{height}, not 640x480", driver.Failure);
        }
    }

    [Theory]
    [InlineData("jump Canvas", "Script line 1: unknown step \"jump\"")]
    [InlineData("\n\nclick", "Script line 3: \"click\" takes 1 argument(s), not 0.")]
    [InlineData("wait-log \"open", "Script line 1: a quote is not closed.")]
    public void a_malformed_script_is_refused_before_it_runs(string script, string expected)
    {
        var error = Assert.Throws<FormatException>(() => ScriptParser.Parse(script));

        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void paths_pick_the_nth_child_of_a_name()
    {
        using var engine = TestEngine.WithScene();
        var root = engine.Create("List");
        engine.Create("Tile", root.Transform);
        var second = engine.Create("Tile", root.Transform);

        // The index counts from 0 among children of the same name, so Tile[1] is the second tile
        // and Tile[2] finds nothing.
        Assert.Same(second, ObjectPath.Find(engine.Context.Scenes, "List/Tile[1]"));
        Assert.Null(ObjectPath.Find(engine.Context.Scenes, "List/Tile[2]"));
    }
}
