namespace Engine.Vision.Sources;

/// <summary>
/// The first picture the virtual camera drew after the page on its desk changed: the page (null for
/// none), the picture's time on the camera's clock and when it was drawn as a
/// <see cref="System.Diagnostics.Stopwatch"/> timestamp, so how long a page took to be found can be
/// measured from the picture that first showed it.
/// </summary>
public sealed record DeskChange(int? PageIndex, double Time, long Timestamp);
