using Engine.Vision.Analysis;

namespace ContentTool.Pages;

/// <summary>
/// Whether the Viewer's recogniser can use a page: big enough to be seen at its working size, and with
/// enough detail for the recogniser's own preparation to keep it.
/// </summary>
internal static class PageChecks
{
    /// <summary>The recogniser works on each page at about 270 × 270 pixels of area; a smaller picture only gets blurred up.</summary>
    public const int MinimumPixels = 270 * 270;

    public static bool IsTooSmall(SourcePage page) => (long)page.Width * page.Height < MinimumPixels;

    public static string TooSmallReason(SourcePage page) =>
        $"too small: {page.Width} × {page.Height} pixels, at least {MinimumPixels:N0} pixels (such as 230 × 320) are needed";

    public static string TooPlainReason => "too plain: the recogniser finds too little detail on it to look for it at all";

    /// <summary>Prepares every page as the recogniser would; throws naming the first page that it cannot use, or that is too small.</summary>
    public static IReadOnlyList<PagePreparation> RequireUsable(IReadOnlyList<SourcePage> pages)
    {
        if (pages.FirstOrDefault(IsTooSmall) is { } small)
        {
            throw new ContentToolException($"The page {small.Name} ({small.Origin}) is {TooSmallReason(small)}.");
        }

        var prepared = PageWork.ForEach(pages, page => PageAnalyser.Prepare(new PageImage(page.Name, page.Image)));
        for (var i = 0; i < pages.Count; i++)
        {
            switch (prepared[i].Problem)
            {
                case PreparationProblem.Unreadable:
                    throw new ContentToolException($"The page {pages[i].Name} ({pages[i].Origin}) is a picture the recogniser cannot decode.");
                case PreparationProblem.TooPlain:
                    throw new ContentToolException($"The page {pages[i].Name} ({pages[i].Origin}) is {TooPlainReason}; give it pictures or text over more of its surface.");
            }
        }

        return prepared;
    }
}
