namespace Engine.Routines;

/// <summary>
/// Something a routine can yield and wait for: a web request, a scene load, a bundle request, another routine.
/// The routine resumes in the first frame in which <see cref="IsDone"/> is true.
/// </summary>
public interface IWaitable
{
    bool IsDone { get; }
}
