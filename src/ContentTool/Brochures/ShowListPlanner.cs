/*
 * Turns the rows of a show list into a BrochurePlan in two stages. Plan feeds the rows in order to
 * one Work object, whose Add checks a row by its kind and collects pages, shows, films, trailers
 * and the win action in fields. Finish then makes the checks that need the whole list, since a
 * film may stand above the row naming the film-house page, and gives the front and film-house
 * pages the names the app knows. Shared state is what lets a row be refused for clashing with an
 * earlier one, so Finish must come after the last Add. Problems surface as a ContentToolException,
 * and no partial plan is returned.
 */
using System.Globalization;
using ContentTool.Pages;
using static ContentTool.Brochures.SheetColumns;

namespace ContentTool.Brochures;

/// <summary>
/// Checks the publisher's show list against the pages and the trailers folder and makes the brochure's
/// plan of it. Each row has a kind: front (the cover, whose cubes show the next three shows with a
/// trailer), filmhouse (the film house's page with its own film), ambassador (a page that plays its
/// trailer), show (the default: a show on its page) or film (a trailer of the film house, on a button
/// of its page). The first cell that does not fit stops it with a sentence naming its row and column.
/// </summary>
internal static class ShowListPlanner
{
    /// <summary>
    /// Films are named Film1 to Film9, so the number stays a single digit; AddFilm refuses the
    /// tenth film row.
    /// </summary>
    public const int MostFilms = 9;

    private const string ShowKind = "show";
    private const string FrontKind = "front";
    private const string FilmHouseKind = "filmhouse";
    private const string AmbassadorKind = "ambassador";
    private const string FilmKind = "film";

    /// <summary>
    /// Keys are lower case without spaces, hyphens or underscores, because Add strips those before
    /// looking up: "Film-House" becomes "filmhouse". A new spelling must be entered in that reduced
    /// form or it is never found. The empty key makes a blank cell a show.
    /// </summary>
    private static readonly Dictionary<string, string> s_Kinds = new(StringComparer.Ordinal)
    {
        [""] = ShowKind,
        ["show"] = ShowKind,
        ["voorstelling"] = ShowKind,
        ["front"] = FrontKind,
        ["cover"] = FrontKind,
        ["voorkant"] = FrontKind,
        ["filmhouse"] = FilmHouseKind,
        ["filmhuis"] = FilmHouseKind,
        ["ambassador"] = AmbassadorKind,
        ["ambassadeur"] = AmbassadorKind,
        ["film"] = FilmKind,
    };

    public static BrochurePlan Plan(IReadOnlyList<SourcePage> pages, IReadOnlyList<SheetRow> rows, string trailersFolder)
    {
        // Tested before any row, so the folder must exist even when no row names a trailer.
        if (!Directory.Exists(trailersFolder))
        {
            throw new ContentToolException($"There is no trailers folder at {trailersFolder}.");
        }

        var work = new Work(pages, trailersFolder);
        foreach (var row in rows)
        {
            work.Add(row);
        }

        return work.Finish(rows);
    }

    /// <summary>
    /// Holds what the rows read so far have established; it serves one plan and is not reset.
    /// </summary>
    private sealed class Work(IReadOnlyList<SourcePage> pages, string trailersFolder)
    {
        /// <summary>
        /// Ordinal comparison: a row must write a page's name in exactly the case the page has.
        /// </summary>
        private readonly HashSet<string> m_PageNames = pages.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        /// <summary>
        /// Page name, as the sheet writes it, to the part it plays and the first row that gave it.
        /// Pages missing here at the end were named by no row, and Finish reports them as such.
        /// </summary>
        private readonly Dictionary<string, (string Kind, string Where)> m_Roles = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the published name: the page's own name for shows and ambassadors, the app's
        /// fixed name for the film-house page, Film1 and so on for films.
        /// </summary>
        private readonly Dictionary<string, TrailerSource> m_Trailers = new(StringComparer.Ordinal);
        private readonly List<BrochureShow> m_Shows = [];
        private readonly List<string> m_Ambassadors = [];
        private readonly List<FilmTrailer> m_Films = [];
        private string? m_Front;
        private string? m_FilmHouse;
        private string m_FilmHouseHeading = "Trailers";
        private (string Until, string Url, string Where)? m_Win;
        /// <summary>
        /// Kept only so that Finish can blame a row when films are listed but no film-house page
        /// is.
        /// </summary>
        private SheetRow? m_FirstFilm;

        public void Add(SheetRow row)
        {
            var written = row[Kind];
            if (!s_Kinds.TryGetValue(written.ToLowerInvariant().Replace(" ", string.Empty).Replace("-", string.Empty).Replace("_", string.Empty), out var kind))
            {
                throw row.Problem(Kind, $"\"{written}\" is no kind of row; the kinds are show (or empty), front, filmhouse, ambassador and film.");
            }

            switch (kind)
            {
                // OnlyOne reads the field before the assignment replaces it, so a second front row
                // still sees the first page and is refused.
                case FrontKind:
                    m_Front = OnlyOne(row, m_Front, "front page");
                    break;
                case FilmHouseKind:
                    m_FilmHouse = OnlyOne(row, m_FilmHouse, "film-house page");
                    // An empty title leaves the default heading in place.
                    if (row[Title].Length > 0)
                    {
                        m_FilmHouseHeading = row[Title];
                    }

                    AddTrailer(FilmHousePageTrailer, RequireTrailer(row), row);
                    break;
                case AmbassadorKind:
                    var ambassador = Page(row, AmbassadorKind);
                    m_Ambassadors.Add(ambassador);
                    AddTrailer(ambassador, RequireTrailer(row), row);
                    break;
                case FilmKind:
                    AddFilm(row);
                    break;
                default:
                    AddShow(row);
                    break;
            }
        }

        /// <summary>The film-house page's own film is published under the name the app plays for that page.</summary>
        private static string FilmHousePageTrailer => BrochurePlan.FilmHousePage;

        public BrochurePlan Finish(IReadOnlyList<SheetRow> rows)
        {
            if (m_Front is null)
            {
                throw new ContentToolException(
                    $"The show list names no front page: give the brochure's cover a row of the kind front (pages: {string.Join(", ", m_PageNames.Order(StringComparer.Ordinal))}).");
            }

            // Can only be decided now, as the filmhouse row may follow its films.
            if (m_FirstFilm is not null && m_FilmHouse is null)
            {
                throw m_FirstFilm.Problem(Kind, "a film is shown on the film-house page, and no row of the kind filmhouse names that page.");
            }

            // The app knows the front page and the film-house page by these names alone, so no other page may carry them.
            foreach (var (name, role) in new[] { (BrochurePlan.FrontPage, m_Front), (BrochurePlan.FilmHousePage, m_FilmHouse) })
            {
                // Refuses a page that already bears a reserved name without having that part;
                // otherwise the renaming below could give two pages one name. The role is null
                // when no film house is named, so a page with that reserved name is refused then
                // too.
                if (m_PageNames.Contains(name) && role != name)
                {
                    var where = m_Roles.TryGetValue(name, out var user) ? $" ({user.Where})" : string.Empty;
                    throw new ContentToolException(
                        $"The page {name}{where} would be taken for the {(name == BrochurePlan.FrontPage ? "front page" : "film-house page")} by the app, which it is not in the show list; rename its picture.");
                }
            }

            // Only these two pages are renamed. Shows and ambassadors keep their sheet names and
            // still match, because Page lets no page be both one of them and the front or film
            // house.
            string Target(string name) => name == m_Front ? BrochurePlan.FrontPage : name == m_FilmHouse ? BrochurePlan.FilmHousePage : name;
            // The front page goes first whatever its place among the pages; the others keep their
            // order.
            var ordered = pages.Where(p => p.Name == m_Front).Concat(pages.Where(p => p.Name != m_Front)).Select(p => p with { Name = Target(p.Name) }).ToArray();
            return new BrochurePlan(
                ordered,
                m_Shows,
                m_Ambassadors,
                m_Films,
                m_FilmHouseHeading,
                m_Win?.Url ?? string.Empty,
                m_Win?.Until ?? string.Empty,
                m_Trailers.Values.OrderBy(t => t.Name, StringComparer.Ordinal).ToArray(),
                pages.Select(p => p.Name).Where(p => !m_Roles.ContainsKey(p)).ToArray());
        }

        /// <summary>
        /// Guards a part that a brochure has once. The lookup of the earlier page in m_Roles cannot
        /// miss, since that page came from Page, which records it before returning.
        /// </summary>
        private string OnlyOne(SheetRow row, string? earlier, string what)
        {
            if (earlier is not null)
            {
                throw row.Problem(Kind, $"the {what} is already {earlier} ({m_Roles[earlier].Where}); a brochure has one.");
            }

            return Page(row, what);
        }

        /// <summary>The row's page: one of the pages, and not already given another part.</summary>
        private string Page(SheetRow row, string kind)
        {
            // Inside this class the bare name Page means this method, so the column needs its
            // class name in front.
            var page = row[SheetColumns.Page];
            if (page.Length == 0)
            {
                throw row.Problem(SheetColumns.Page, "every row but a film names its page.");
            }

            if (!m_PageNames.Contains(page))
            {
                throw row.Problem(SheetColumns.Page, $"there is no page \"{page}\"; the pages are {string.Join(", ", m_PageNames.Order(PageOrder.Instance))}.");
            }

            // A page may be named again only when both rows are shows: two show rows for one page
            // pass, while a show on an ambassador's page, or a second ambassador row for the same
            // page, is refused.
            if (m_Roles.TryGetValue(page, out var role) && (role.Kind != kind || kind != ShowKind))
            {
                throw row.Problem(SheetColumns.Page, $"the page {page} is already the {Describe(role.Kind)} of {role.Where}; a page is one kind of page.");
            }

            // TryAdd keeps the first row's place when a further show names the page, so messages
            // point at where the part was first given.
            m_Roles.TryAdd(page, (kind, row.Where));
            return page;
        }

        /// <summary>
        /// Front and film-house pages are recorded under phrases such as "front page", which read
        /// well as they are and fall through to the last case.
        /// </summary>
        private static string Describe(string kind) => kind switch
        {
            ShowKind => "show page",
            AmbassadorKind => "ambassador page",
            _ => kind,
        };

        /// <summary>
        /// Reads the cells in a fixed order, and the first bad one stops the build. The show is
        /// added last, once every cell has passed.
        /// </summary>
        private void AddShow(SheetRow row)
        {
            var page = Page(row, ShowKind);
            var artist = Required(row, Artist, "a show names its artist, as the page and the front page show it.");
            if (!WrittenDate.TryDate(Required(row, Date, "a show has the day it starts."), out var day))
            {
                throw row.Problem(Date, $"\"{row[Date]}\" is not a day of the calendar; write it as {WrittenDate.Examples}.");
            }

            if (!WrittenDate.TryTime(Required(row, Time, "a show has the time it starts."), out var time))
            {
                throw row.Problem(Time, $"\"{row[Time]}\" is not a time of day; write it as {WrittenDate.TimeExamples}.");
            }

            // A trailer is optional for a show, unlike for an ambassador or film house, so
            // RequireTrailer is called only when the cell has text.
            var trailer = row[Trailer];
            if (trailer.Length > 0)
            {
                AddTrailer(page, RequireTrailer(row), row);
            }

            var muteable = Flag(row, Muteable);
            if (muteable && trailer.Length == 0)
            {
                throw row.Problem(Muteable, "a show without a trailer has no sound to mute; name its trailer or leave this empty.");
            }

            // Day and time are joined into one text with the pattern of the show list format and
            // the invariant culture, so the machine's regional settings cannot alter it.
            m_Shows.Add(new BrochureShow(
                page,
                trailer.Length > 0,
                Address(row, TicketUrl),
                Address(row, EventUrl),
                day.ToDateTime(time).ToString(ContentFormats.Shows.ShowListFormat.StartTimePattern, CultureInfo.InvariantCulture),
                Win(row),
                muteable,
                artist));
        }

        private void AddFilm(SheetRow row)
        {
            if (row[SheetColumns.Page].Length > 0)
            {
                throw row.Problem(SheetColumns.Page, "a film is shown on the film-house page and names no page of its own; leave this empty.");
            }

            if (m_Films.Count == MostFilms)
            {
                throw row.Problem(Kind, $"the film-house page offers at most {MostFilms} films (its buttons are told apart by one digit).");
            }

            // The number comes from the films already stored, so the film must be added to the
            // list after its name is made: with two stored, the next is Film3.
            m_FirstFilm ??= row;
            var film = new FilmTrailer($"Film{m_Films.Count + 1}", Required(row, Title, "a film has the title its button shows."), Address(row, TicketUrl));
            AddTrailer(film.Name, RequireTrailer(row), row);
            m_Films.Add(film);
        }

        /// <summary>
        /// Tells whether the row's show has a win button, and records the brochure's single win
        /// action on the way. Both cells empty means no button; a date without an address, or the
        /// reverse, is refused.
        /// </summary>
        private bool Win(SheetRow row)
        {
            var until = row[WinUntil];
            var url = row[WinUrl];
            if (until.Length == 0)
            {
                return url.Length == 0 ? false : throw row.Problem(WinUntil, "a win address needs the last day of the win action.");
            }

            if (!WrittenDate.TryDate(until, out var last))
            {
                throw row.Problem(WinUntil, $"\"{until}\" is not a day of the calendar; write it as {WrittenDate.Examples}.");
            }

            var address = Address(row, WinUrl);
            if (address.Length == 0)
            {
                throw row.Problem(WinUrl, "the win action needs the address its button opens.");
            }

            // Rewritten in one fixed form so that the comparison below is between days, not
            // between ways of writing them. Addresses are compared exactly as written.
            var text = last.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
            if (m_Win is { } earlier)
            {
                // The app has one win action for the whole brochure.
                if (earlier.Until != text)
                {
                    throw row.Problem(WinUntil, $"the win action ends on one day for the whole brochure, and {earlier.Where} gives {earlier.Until}.");
                }

                if (earlier.Url != address)
                {
                    throw row.Problem(WinUrl, $"the win action has one address for the whole brochure, and {earlier.Where} gives {earlier.Url}.");
                }
            }

            // The first row with a win action sets it; later ones have just been found equal, so
            // its row remains the one named in messages.
            m_Win ??= (text, address, row.Where);
            return true;
        }

        /// <summary>
        /// Returns the full path of the row's trailer, having checked that it names an existing
        /// file directly in the folder.
        /// </summary>
        private string RequireTrailer(SheetRow row)
        {
            var name = Required(row, Trailer, "this row plays a trailer: name its file in the trailers folder.");
            // "clips/a.mp4" fails here. The dots need their own test because GetFileName returns
            // them unchanged, and so does the backslash, which is no separator outside Windows.
            if (name != Path.GetFileName(name) || name is "." or ".." || name.Contains('/') || name.Contains('\\'))
            {
                throw row.Problem(Trailer, $"\"{name}\" is not a file name; name a file that lies in the trailers folder itself.");
            }

            var file = Path.Combine(trailersFolder, name);
            if (!File.Exists(file))
            {
                throw row.Problem(Trailer, $"the trailers folder {trailersFolder} has no file \"{name}\".");
            }

            return file;
        }

        /// <summary>
        /// Several rows may name the same file for one page, as with a show listed on two days; the
        /// first entry stays. A different file under the same name is refused.
        /// </summary>
        private void AddTrailer(string name, string file, SheetRow row)
        {
            if (m_Trailers.TryGetValue(name, out var earlier) && earlier.File != file)
            {
                throw row.Problem(Trailer, $"the page {name} already plays {Path.GetFileName(earlier.File)} ({earlier.Where}); a page has one trailer.");
            }

            m_Trailers.TryAdd(name, new TrailerSource(name, file, row.Where));
        }

        private static string Required(SheetRow row, string column, string why) =>
            row[column].Length > 0 ? row[column] : throw row.Problem(column, $"this is empty, and {why}");

        /// <summary>
        /// An empty or missing cell counts as no. A JSON true or false also fits, as ShowSheet
        /// turns them into "yes" and "no".
        /// </summary>
        private static bool Flag(SheetRow row, string column) => row[column].ToLowerInvariant() switch
        {
            "" or "no" or "nee" or "n" or "false" or "0" => false,
            "yes" or "ja" or "j" or "y" or "true" or "1" or "x" => true,
            var other => throw row.Problem(column, $"\"{other}\" is neither yes nor no."),
        };

        /// <summary>
        /// Gives an empty text for an empty cell, leaving the caller to decide whether an address
        /// is needed, and otherwise the text exactly as written.
        /// </summary>
        private static string Address(SheetRow row, string column)
        {
            var text = row[column];
            if (text.Length == 0)
            {
                return text;
            }

            // The scheme is tested because other absolute forms, such as file or mailto, parse
            // too. White space is looked for separately, as Uri tolerates it by escaping or
            // trimming.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || text.Any(char.IsWhiteSpace))
            {
                throw row.Problem(column, $"\"{text}\" is not a web address (https://…).");
            }

            return text;
        }
    }
}
