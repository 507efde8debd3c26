namespace ContentTool.Demo.Brochure;

/// <summary>
/// The drawn pages and the print file made of them. None of it depends on the build date, so a
/// process draws it once and every demo it writes shares it, until <see cref="Forget"/>.
/// </summary>
internal sealed class PrintedBrochure
{
    private static readonly object s_Gate = new();
    private static PrintedBrochure? s_Shared;

    private PrintedBrochure(IReadOnlyList<PagePicture> pages, byte[] pdf)
    {
        Pages = pages;
        Pdf = pdf;
    }

    public static PrintedBrochure Shared
    {
        get
        {
            lock (s_Gate)
            {
                return s_Shared ??= Make();
            }
        }
    }

    /// <summary>Lets the drawings go (tens of megabytes); a later demo draws them again.</summary>
    public static void Forget()
    {
        lock (s_Gate)
        {
            s_Shared = null;
        }
    }

    /// <summary>In print order, the front page first.</summary>
    public IReadOnlyList<PagePicture> Pages { get; }

    public byte[] Pdf { get; }

    private static PrintedBrochure Make()
    {
        var pages = new PagePicture[Season.Pages.Length];
        Parallel.For(0, pages.Length, i => pages[i] = PagePainter.Paint(Season.Pages[i]));
        return new PrintedBrochure(pages, PrintDocument.Write(pages));
    }
}
