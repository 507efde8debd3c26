using Engine.Objects;

namespace BatchBench;

/// <summary>The caller's own behaviour on which the batch routine runs, as the app's screens start it; the jobs' routines run on the manager.</summary>
internal sealed class BatchRunner : Behaviour
{
}
