namespace Engine.Routines;

/// <summary>What a suspended routine is waiting for.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    Waitable,
    EndOfFrame,
}
