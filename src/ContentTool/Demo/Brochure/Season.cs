namespace ContentTool.Demo.Brochure;

/// <summary>
/// The demo's season brochure "Seizoen 19-20" of the fictional Theater De Vlierhof: its pages in print
/// order, its shows and the film-house trailers. Every name here is made up; every address is on an
/// example domain.
/// </summary>
internal static class Season
{
    public const string Title = "Seizoen 19-20";
    public const string Theatre = "Theater De Vlierhof";
    public const string FilmHouse = "Filmhuis De Vlierhof";

    /// <summary>Where the app finds the trailers, as the brochure's controller is told: resolved against the content server.</summary>
    public const string StreamingVideoBasePath = Brochures.BrochureScene.StreamingVideoBasePath;

    public const string WinButtonUrl = "https://www.example.org/vlierhof/winactie";

    /// <summary>The win action runs this many days after the build date.</summary>
    public const int WinActionDays = 28;

    public static readonly string[] AmbassadorPages = ["110", "111"];

    public static readonly BrochurePage[] Pages =
    [
        new("voorkant", PageKind.Front, Title, Theatre, 1901),
        new("103", PageKind.FilmHouse, FilmHouse, "Elke week nieuwe films", 1903),
        new("104", PageKind.Show, "Mira Vandersloot", "Licht over het water", 1904),
        new("105", PageKind.Show, "Kwartet Noorderlicht", "Vier seizoenen, vier stemmen", 1905),
        new("106", PageKind.Show, "Theatergroep Zoutkeet", "De laatste veerpont", 1906),
        new("107", PageKind.Show, "Jonas Eelkema", "Alles komt terug", 1907),
        new("108", PageKind.Show, "Dansgezelschap Kiemkracht", "Wortels", 1908),
        new("109", PageKind.Show, "Lotte en de Lampionnen", "Feest in de foyer", 1909),
        new("110", PageKind.Ambassador, "Ambassadeur Femke Rijnsdorp", "Waarom ik naar het theater ga", 1910),
        new("111", PageKind.Ambassador, "Ambassadeur Bram Oostveen", "Mijn avond in De Vlierhof", 1911),
    ];

    /// <summary>
    /// In the order the app reads them. The first is already past, and one upcoming show without a trailer
    /// sits between the ones with, so the front page's pick of "the first three upcoming with a trailer"
    /// is not simply the first three of the list.
    /// </summary>
    public static readonly SeasonShow[] Shows =
    [
        new("107", "Jonas Eelkema", "Alles komt terug", -10, new TimeOnly(20, 15), HasVideo: true, IsMuteableVideo: false, HasWinButton: false,
            Tickets("jonas-eelkema"), Event("jonas-eelkema")),
        new("104", "Mira Vandersloot", "Licht over het water", 12, new TimeOnly(20, 15), HasVideo: true, IsMuteableVideo: true, HasWinButton: true,
            Tickets("mira-vandersloot"), Event("mira-vandersloot")),
        new("106", "Theatergroep Zoutkeet", "De laatste veerpont", 19, new TimeOnly(20, 0), HasVideo: false, IsMuteableVideo: false, HasWinButton: false,
            Tickets("zoutkeet"), string.Empty),
        new("105", "Kwartet Noorderlicht", "Vier seizoenen, vier stemmen", 26, new TimeOnly(9, 30), HasVideo: true, IsMuteableVideo: false, HasWinButton: false,
            Tickets("kwartet-noorderlicht"), string.Empty),
        new("108", "Dansgezelschap Kiemkracht", "Wortels", 40, new TimeOnly(20, 15), HasVideo: true, IsMuteableVideo: true, HasWinButton: false,
            Tickets("kiemkracht"), Event("kiemkracht")),
        new("109", "Lotte en de Lampionnen", "Feest in de foyer", 55, new TimeOnly(21, 0), HasVideo: true, IsMuteableVideo: true, HasWinButton: true,
            string.Empty, string.Empty),
    ];

    /// <summary>The film house's trailers Film1..FilmN with their titles; ticket address n-1 belongs to trailer n.</summary>
    public static readonly string[] Films =
    [
        "De stille haven",
        "Zomer aan de dijk",
        "Het huis van glas",
        "Nachtbus 12",
        "Twee broers",
        "Wind uit het oosten",
    ];

    public static IEnumerable<string> FilmTrailers => Films.Select((_, i) => $"Film{i + 1}");

    public static IEnumerable<string> FilmTicketUrls => Films.Select((_, i) => $"https://tickets.example.org/filmhuis/film{i + 1}");

    /// <summary>Every trailer the brochure plays, by file name without ".mp4".</summary>
    public static IEnumerable<string> Trailers =>
        Shows.Where(s => s.HasVideo).Select(s => s.Page)
            .Concat(AmbassadorPages)
            .Append("103")
            .Concat(FilmTrailers);

    private static string Tickets(string slug) => $"https://tickets.example.org/vlierhof/{slug}";

    private static string Event(string slug) => $"https://events.example.com/vlierhof/{slug}";
}
