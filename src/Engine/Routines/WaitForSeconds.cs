namespace Engine.Routines;

/// <summary>Yielded by a routine to resume in the first frame at least this many game seconds later.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
