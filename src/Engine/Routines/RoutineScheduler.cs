/*
 * Runs routines on the calling thread, each as a stack of enumerators whose top one is advanced.
 * Start performs the first step at once; Step then runs a routine until it suspends, ends or
 * fails, and Suspend files it in one of two lists. ResumeWaiting checks the first list against the
 * clock and the awaited operation, while ResumeEndOfFrame resumes the second list without a
 * readiness test. Ending a routine does not take it out of these lists; the next pass over them
 * drops it.
 */
using System.Collections;
using Engine.Core;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// Advances routines. A routine never resumes in the frame in which it yielded, except one waiting for
/// the end of that frame. Routines waiting for a frame, seconds or an operation resume after Update;
/// those waiting for the end of the frame resume after rendering.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack for rounding: WaitForSeconds(0.1f) holds about 0.1000000015, so a wait begun at 2.0
    /// ends at about 2.1000000015, and a clock reading 2.1 would otherwise miss it by a frame.
    /// </summary>
    private const double TimeEpsilon = 1e-6;

    private readonly EngineContext m_Context;
    private List<Routine> m_Waiting = [];
    private List<Routine> m_EndOfFrame = [];

    internal RoutineScheduler(EngineContext context)
    {
        m_Context = context;
    }

    /// <summary>Routines that are suspended now.</summary>
    public int SuspendedCount => m_Waiting.Count + m_EndOfFrame.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsActiveAndEnabled)
        {
            // The refused routine comes back already done, so another routine that yields it
            // resumes in the next frame instead of hanging.
            m_Context.Log.Warning($"A routine of {owner.GetType().Name} on \"{owner.Name}\" was not started: the behaviour is disabled or its object is inactive.");
            return Routine.Finished();
        }

        var routine = new Routine(owner, body);
        // Registered before the first step, because a body that finishes within that step removes
        // itself from this list in End.
        owner.Routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void ResumeWaiting()
    {
        var frame = m_Context.Clock.FrameCount;
        // The list is swapped out first: steps below can start routines or suspend them again, and
        // adding to the list being enumerated would throw.
        var batch = m_Waiting;
        m_Waiting = [];
        foreach (var routine in batch)
        {
            if (routine.IsDone)
            {
                continue;
            }

            if (IsReady(routine, frame))
            {
                Step(routine);
            }
            else
            {
                m_Waiting.Add(routine);
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        // A routine that yields the end of the frame again lands in the new list and so waits for
        // the next call.
        var batch = m_EndOfFrame;
        m_EndOfFrame = [];
        foreach (var routine in batch)
        {
            if (!routine.IsDone)
            {
                Step(routine);
            }
        }
    }

    private bool IsReady(Routine routine, int frame)
    {
        // A routine that yielded in frame 10 is refused in frame 10 and considered from frame 11
        // on, even if its wait is already over.
        if (routine.YieldFrame >= frame)
        {
            return false;
        }

        return routine.Wait switch
        {
            RoutineWait.Seconds => m_Context.Clock.Seconds + TimeEpsilon >= routine.ResumeAt,
            RoutineWait.Waitable => routine.WaitingFor?.IsDone ?? true,
            _ => true,
        };
    }

    private void Step(Routine routine)
    {
        // While this is set, End leaves the stack alone, since the body may stop its own routine
        // from inside MoveNext; the finally block below disposes it afterwards.
        routine.IsStepping = true;
        try
        {
            StepUntilSuspended(routine);
        }
        finally
        {
            routine.IsStepping = false;
            if (routine.IsDone)
            {
                routine.DisposeStack();
            }
        }
    }

    private void StepUntilSuspended(Routine routine)
    {
        var owner = routine.Owner!;
        while (!routine.IsDone)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                m_Context.Log.Error(Lifecycle.Describe("Routine", owner, ex));
                routine.End();
                return;
            }

            // NOTE: the step itself may have disabled the owner, which stopped this routine.
            if (routine.IsDone)
            {
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (routine.Stack.Count == 0)
                {
                    routine.End();
                    return;
                }

                // The enumerator underneath goes on in this same frame; a nested one that ends
                // costs no extra frame.
                continue;
            }

            // Tested before Suspend sees the value, so a yielded enumerator runs nested, starting
            // at once.
            if (top.Current is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            Suspend(routine, top.Current);
            return;
        }
    }

    private void Suspend(Routine routine, object? instruction)
    {
        routine.YieldFrame = m_Context.Clock.FrameCount;
        routine.WaitingFor = null;
        switch (instruction)
        {
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                m_EndOfFrame.Add(routine);
                // Returns rather than breaks, so that the routine is not also added to the waiting
                // list.
                return;
            case WaitForSeconds seconds:
                routine.Wait = RoutineWait.Seconds;
                routine.ResumeAt = m_Context.Clock.Seconds + seconds.Seconds;
                break;
            case IWaitable waitable:
                routine.Wait = RoutineWait.Waitable;
                routine.WaitingFor = waitable;
                break;
            // Null and any unrecognised value mean the next frame.
            default:
                routine.Wait = RoutineWait.NextFrame;
                break;
        }

        m_Waiting.Add(routine);
    }
}
