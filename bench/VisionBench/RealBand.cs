namespace VisionBench;

/// <summary>How the real-world camera films a page: its size in the frame and whether something lies over it.</summary>
internal enum RealBand
{
    /// <summary>The page's height, seen face-on, 40 to 90 % of the frame's; all of it in view.</summary>
    Near,

    /// <summary>20 to 40 % of the frame's height; all of it in view.</summary>
    Small,

    /// <summary>Near, with a hand or another sheet over 10 to 30 % of the page.</summary>
    Covered,
}
