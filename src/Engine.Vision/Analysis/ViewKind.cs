namespace Engine.Vision.Analysis;

/// <summary>How a page is held in a burst of predicted views.</summary>
internal enum ViewKind
{
    /// <summary>The page's height (its extent) fills 40–90 % of the frame's.</summary>
    Near,

    /// <summary>20–40 % of the frame's height: across a table, or a small print.</summary>
    Small,

    /// <summary>Near, with 10–30 % of the page under a hand or another sheet.</summary>
    Covered,
}
