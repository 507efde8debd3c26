using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs nested until it ends) and
/// what the top one waits for. Yield a started routine to wait until it ends.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> m_Stack = new();

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        m_Stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on; null for one that could not start.</summary>
    public Behaviour? Owner { get; }

    /// <summary>Ended, whether it ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stopped before its end: its behaviour stopped running, or it was stopped by hand.</summary>
    public bool WasStopped { get; private set; }

    internal RoutineWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal IWaitable? WaitingFor { get; set; }

    internal int YieldFrame { get; set; }

    internal Stack<IEnumerator> Stack => m_Stack;

    /// <summary>Ends the routine; finally blocks of its enumerators run now.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        End();
    }

    internal void End()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Owner?.Routines.Remove(this);

        // NOTE: an enumerator that is inside its own MoveNext cannot be disposed yet (its finally blocks
        // would be skipped); the scheduler disposes the stack once the step returns.
        if (!IsStepping)
        {
            DisposeStack();
        }
    }

    internal bool IsStepping { get; set; }

    internal void DisposeStack()
    {
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                if (Owner is not null)
                {
                    Owner.Context.Log.Error(Core.Lifecycle.Describe("Routine cleanup", Owner, ex));
                }
            }
        }
    }

    internal static Routine Finished()
    {
        var routine = new Routine(null, Array.Empty<object>().GetEnumerator());
        routine.End();
        return routine;
    }
}
