namespace Engine.Vision.Analysis;

/// <summary>Why the recogniser cannot take a page picture, if it cannot.</summary>
public enum PreparationProblem
{
    None,

    /// <summary>The bytes are not a PNG or JPEG picture the recogniser can decode, or it is under 32 pixels a side.</summary>
    Unreadable,

    /// <summary>The recogniser finds too few features on the page to ever look for it.</summary>
    TooPlain,
}
