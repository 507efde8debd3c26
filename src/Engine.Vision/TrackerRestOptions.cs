namespace Engine.Vision;

/// <summary>
/// How the tracker spares the recogniser while no page is in view. Looking for a page costs most of
/// the recogniser's work; with none in view it looked in every camera picture, 30 a second, for a
/// page that mostly was not coming. At rest it looks now and then, and at once when the picture
/// changed a lot; every picture is still shown. As soon as a page is reported it looks in every
/// picture again. Times are on the camera's own clock.
/// </summary>
public sealed record TrackerRestOptions
{
    /// <summary>Every picture searched, as before there was a rest.</summary>
    public static TrackerRestOptions Off { get; } = new() { IntervalSeconds = 0 };

    /// <summary>
    /// Seconds between two searches at rest; 0 searches every picture. A page that comes into view
    /// without changing the picture much at once (slid in from an edge) waits half of it on average
    /// for its search, a brochure page's detection takes 20 to 40 ms more: within 300 ms at the median.
    /// A search is about 40 ms of CPU, so 2.5 a second cost a tenth of a core at most.
    /// </summary>
    public double IntervalSeconds { get; init; } = 0.4;

    /// <summary>
    /// How long after the last reported page every picture is still searched: a page that left the
    /// view (moved too fast, covered by a hand) is most often back within a moment.
    /// </summary>
    public double LingerSeconds { get; init; } = 0.5;

    /// <summary>
    /// A picture at rest that differs from the one before it by at least this much is searched at
    /// once: the mean absolute difference, in grey levels, of two small grey thumbnails with their mean
    /// brightness taken off (a camera's exposure moves it). The picture before, not the last searched
    /// one: a camera turning slowly changes its picture more in half a second than a page laid down
    /// does in one step (the virtual camera: 10 to 13 over 15 pictures, 1.2 to 1.6 from one picture
    /// to the next, a page in place of the one before 1.7 to 8.5). 0 waits for the interval alone.
    /// </summary>
    public double WakeDifference { get; init; } = 3;
}
