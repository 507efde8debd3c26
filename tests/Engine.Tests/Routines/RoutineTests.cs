/*
 * Tests how a behaviour's routines advance, wait, stop and fail. Each test builds its own engine
 * with a scene, adds a QuietRecorder as owner, starts a local iterator with StartRoutine and
 * drives frames by hand through Host.Step or Host.RunFrames. The start itself runs the body up to
 * its first yield, without a frame, so expected counts include that step. Results are read from
 * the engine's journal, from the routine's IsDone and WasStopped, or from locals the iterator
 * captures.
 */
using System.Collections;
using Engine.Routines;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// The opening step moves the clock to frame 1, and clearing the journal drops the owner's own
    /// lifecycle entries. Step 1 is noted inside StartRoutine, before "after start". Frame 2
    /// resumes the body and also enters Nested, since yielding an iterator costs no frame of its
    /// own. Frame 3 ends Nested and goes straight on to step 3 in the outer body. The third frame
    /// run here, frame 4, therefore adds nothing.
    /// </summary>
    [Fact]
    public void start_runs_to_the_first_yield_and_each_yield_resumes_in_a_later_frame()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        engine.Host.Step();
        engine.ClearJournal();

        IEnumerator Body()
        {
            engine.Note($"step 1 in frame {engine.Context.Clock.FrameCount}");
            yield return null;
            engine.Note($"step 2 in frame {engine.Context.Clock.FrameCount}");
            yield return Nested();
            engine.Note($"step 3 in frame {engine.Context.Clock.FrameCount}");
        }

        IEnumerator Nested()
        {
            engine.Note($"nested 1 in frame {engine.Context.Clock.FrameCount}");
            yield return null;
            engine.Note($"nested 2 in frame {engine.Context.Clock.FrameCount}");
        }

        var routine = owner.StartRoutine(Body());
        engine.Note("after start");
        engine.Host.RunFrames(3);

        Assert.Equal(
            ["step 1 in frame 1", "after start", "step 2 in frame 2", "nested 1 in frame 2", "nested 2 in frame 3", "step 3 in frame 3"],
            engine.Journal);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    /// <summary>
    /// The expected frames rest on a test clock that advances a sixtieth of a second per frame: 0.5
    /// seconds is 30 frames and 1 second is 60. The routine starts at frame 0, so a wait of zero
    /// still gives up control once and resumes in frame 1, not within StartRoutine.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void wait_for_seconds_resumes_in_the_first_frame_that_far_on(float seconds, int frames)
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        // Frame counts are not negative, so -1 means the body has not resumed yet.
        var resumedAt = -1;

        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = engine.Context.Clock.FrameCount;
        }

        owner.StartRoutine(Body());
        // The five extra frames let a late resume show up as a wrong number instead of as -1.
        engine.Host.RunFrames(frames + 5);

        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void a_routine_waiting_for_an_operation_resumes_in_the_first_frame_it_is_done()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        var operation = new ManualWaitable();
        var resumedAt = -1;

        IEnumerator Body()
        {
            yield return operation;
            resumedAt = engine.Context.Clock.FrameCount;
        }

        owner.StartRoutine(Body());
        // Four frames pass with IsDone false, which shows that the wait has no time limit within
        // them. The flag is then set between frames, so the very next one, frame 5, is the first
        // that can see it.
        engine.Host.RunFrames(4);
        Assert.Equal(-1, resumedAt);

        operation.IsDone = true;
        engine.Host.Step();
        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void yielding_another_routine_waits_for_its_end()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();

        // Inner starts during Outer's first step, before any frame. Its two yields resume in
        // frames 1 and 2, so it ends in frame 2, and the four frames run leave room for Outer to
        // follow.
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            engine.Note("inner done");
        }

        IEnumerator Outer()
        {
            yield return owner.StartRoutine(Inner());
            engine.Note("outer resumed");
        }

        owner.StartRoutine(Outer());
        engine.Host.RunFrames(4);

        // The owner's lifecycle entries start with "R." and are filtered out here, because this
        // test does not clear the journal first.
        Assert.Equal(["inner done", "outer resumed"], engine.Journal.Where(e => !e.StartsWith("R.")).ToArray());
    }

    /// <summary>
    /// Each name must match a case in the test's switch. The switch has no default, so an unmatched
    /// name would stop nothing and the endless body would fail the IsDone check.
    /// </summary>
    public static TheoryData<string> Stoppers => ["disable", "deactivate", "deactivate parent", "destroy", "stop all"];

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void a_routine_stops_silently_when_its_behaviour_stops_running_and_its_finally_runs(string how)
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Create("Parent");
        var owner = engine.Create("R", parent.Transform).AddComponent<QuietRecorder>();
        var steps = 0;
        var cleaned = false;

        // The loop has no exit of its own, so the finally block can be reached only when the
        // suspended iterator is disposed. That makes the cleaned flag evidence that stopping a
        // routine disposes its iterator.
        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return null;
                }
            }
            finally
            {
                cleaned = true;
            }
        }

        var routine = owner.StartRoutine(Body());
        engine.Host.RunFrames(2);
        switch (how)
        {
            // The cases reach the routine by different ways: the behaviour's own flag, its object,
            // an ancestor's active state, removal of the component, and a direct stop that leaves
            // the behaviour enabled.
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": engine.Context.Destroy(owner); break;
            case "stop all": owner.StopAllRoutines(); break;
        }

        // The count is taken after one more frame, so a stop that takes effect during that frame
        // also passes. The three frames after it must add no steps.
        engine.Host.Step();
        var stepsWhenStopped = steps;
        engine.Host.RunFrames(3);

        Assert.True(routine.IsDone && routine.WasStopped);
        Assert.True(cleaned);
        Assert.Equal(stepsWhenStopped, steps);
        Assert.Empty(engine.Errors);

        // A stopped routine stays stopped when its behaviour runs again.
        if (how is "disable" or "stop all")
        {
            owner.Enabled = true;
            engine.Host.RunFrames(2);
            Assert.Equal(stepsWhenStopped, steps);
        }
    }

    [Fact]
    public void a_routine_that_disables_its_own_behaviour_stops_at_once_and_still_cleans_up()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        var cleaned = false;
        var after = false;

        IEnumerator Body()
        {
            try
            {
                yield return null;
                // The iterator is running when it disables its owner, so it still goes on to the
                // next yield, where it gives back control. It is never resumed from there: the
                // finally block runs, but the line after the yield does not.
                owner.Enabled = false;
                yield return null;
                after = true;
            }
            finally
            {
                cleaned = true;
            }
        }

        var routine = owner.StartRoutine(Body());
        engine.Host.RunFrames(3);

        Assert.True(routine.WasStopped);
        Assert.True(cleaned);
        Assert.False(after);
    }

    [Fact]
    public void an_exception_in_a_routine_is_logged_with_the_object_name_and_ends_only_that_routine()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("Worker").AddComponent<QuietRecorder>();
        var other = 0;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidDataException("bad step");
        }

        IEnumerator Counting()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }

        // Failing throws when it resumes in frame 1. Counting shares the same owner and must not
        // notice: one step at its start plus one in each of three frames gives the 4 expected
        // below.
        var failing = owner.StartRoutine(Failing());
        owner.StartRoutine(Counting());
        engine.Host.RunFrames(3);

        Assert.True(failing.IsDone);
        Assert.Equal(4, other);
        var error = Assert.Single(engine.Errors);
        Assert.StartsWith("Routine of QuietRecorder on \"Worker\" threw InvalidDataException: bad step", error);
    }

    [Fact]
    public void starting_a_routine_on_a_disabled_behaviour_warns_and_runs_nothing()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        owner.Enabled = false;
        var ran = false;

        // Calling Body only creates the iterator, and its code runs at the first advance. So ran
        // stays false unless StartRoutine advances it. The yield break is what makes this method
        // an iterator.
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // StartRoutine still returns a routine object, already done, so a caller that waits on it
        // is not left hanging.
        var routine = owner.StartRoutine(Body());

        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Contains(engine.Sink.MessagesAt(Engine.Logging.LogLevel.Warning), m => m.Contains("was not started"));
    }

    [Fact]
    public void end_of_frame_waits_resume_after_render_and_a_repeat_waits_for_the_next_frame()
    {
        using var engine = TestEngine.WithScene();
        var owner = engine.Create("R").AddComponent<QuietRecorder>();
        // The handler notes each render, which gives the journal a fixed point to order the
        // end-of-frame notes against. The step after it uses up frame 1, and clearing the journal
        // removes "render 1".
        engine.Context.Loop.RenderPhase += () => engine.Note($"render {engine.Context.Clock.FrameCount}");
        engine.Host.Step();
        engine.ClearJournal();

        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            engine.Note($"end of frame {engine.Context.Clock.FrameCount}");
            // The same shared instance is yielded again while frame 2's end-of-frame work is under
            // way. It must wait for frame 3, or both notes would carry frame 2.
            yield return WaitForEndOfFrame.Instance;
            engine.Note($"end of frame {engine.Context.Clock.FrameCount}");
        }

        owner.StartRoutine(Body());
        engine.Host.RunFrames(2);

        Assert.Equal(["render 2", "end of frame 2", "render 3", "end of frame 3"], engine.Journal);
    }
}
