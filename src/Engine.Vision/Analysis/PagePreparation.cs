namespace Engine.Vision.Analysis;

/// <summary>
/// What the recogniser makes of one page picture when it prepares a dataset: the picture's size as it
/// decodes it (turned upright as the file says), the number of features it keeps, and whether it
/// refuses the page.
/// </summary>
/// <param name="Width">Pixels across, 0 when unreadable.</param>
/// <param name="Height">Pixels down, 0 when unreadable.</param>
/// <param name="Features">Features of the page's model picture, 0 when the page is refused.</param>
public sealed record PagePreparation(string Name, int Width, int Height, int Features, PreparationProblem Problem)
{
    public bool Usable => Problem == PreparationProblem.None;
}
