using System.Globalization;
using System.Text.Json;
using ContentServer.Releases;
using ContentServer.Site;

namespace ContentServer.Dashboard;

/// <summary>The dashboard's tables, each as a header and rows of text: the page draws them, the CSV export writes them.</summary>
internal sealed class DashboardReport
{
    /// <summary>
    /// Counts today as one of the days.
    /// </summary>
    public const int RecentDays = 30;

    /// <summary>The events a show panel logs, with the show's artist as their parameter, and how the dashboard names them.</summary>
    public static readonly IReadOnlyList<(string Event, string Label)> ShowEvents =
    [
        ("tickets_tapped", "Ticket taps"),
        ("facebook_tapped", "Event-page taps"),
        ("win_tapped", "Prize taps"),
    ];

    /// <summary>
    /// These are the names Csv has a case for; a table added to one must be added to the other.
    /// </summary>
    public static readonly string[] Tables = ["downloads", "screens", "events", "shows", "releases"];

    private readonly IDashboardQueries m_Queries;
    private readonly ReleaseLibrary m_Releases;
    private readonly AppDirectory m_Apps;

    public DashboardReport(IDashboardQueries queries, ReleaseLibrary releases, AppDirectory apps)
    {
        m_Queries = queries;
        m_Releases = releases;
        m_Apps = apps;
    }

    /// <summary>
    /// Adding 1 - 30 = -29 days makes today the last of the 30: on the 30th of a month the result
    /// is the 1st. The year-first format lets days be compared and sorted as plain text.
    /// </summary>
    public static string SinceDay(DateTime utcNow) => utcNow.Date.AddDays(1 - RecentDays).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public IReadOnlyList<DownloadCount> Downloads(bool recentOnly) => m_Queries.DownloadsPerDay(recentOnly ? SinceDay(DateTime.UtcNow) : null);

    public IReadOnlyList<NamedCount> Screens() => m_Queries.Screens();

    public IReadOnlyList<NamedCount> Events() => m_Queries.Events();

    /// <summary>
    /// Only the events listed in ShowEvents are asked for, so an entry added there reaches the
    /// page's columns and the export without further changes.
    /// </summary>
    public IReadOnlyList<ShowEventCount> Shows() => m_Queries.EventsPerShow(ShowEvents.Select(e => e.Event).ToList());

    /// <summary>Every kept release, newest first, with whether it is its app's current one.</summary>
    public IReadOnlyList<(ReleaseRecord Release, bool Current)> Releases()
    {
        // From the store, not the node's snapshot: a publisher must see what another node just made current.
        var current = m_Releases.Store.Current().Values.ToHashSet(StringComparer.Ordinal);
        return m_Releases.Store.List().Select(r => (r, current.Contains(r.Id))).ToList();
    }

    /// <summary>Project names by id, from the debug project lists (which hold every project) of the apps served now.</summary>
    public IReadOnlyDictionary<int, string> ProjectNames()
    {
        var names = new Dictionary<int, string>();
        foreach (var app in m_Apps.Apps)
        {
            // The order matters, as ReadNames keeps the first name found for an id: within an app
            // the debug lists win over the normal ones, and an earlier app wins over a later one.
            foreach (var document in app.App.DebugProjects.Values.Concat(app.App.Projects.Values))
            {
                ReadNames(app, document, names);
            }
        }

        return names;
    }

    /// <summary>
    /// Gives null for an unknown name, which the endpoint answers with a 404. The data is fetched
    /// during the call, but the rows are turned into text only as they are enumerated. Cells must
    /// follow the order of the header, since nothing else ties them together.
    /// </summary>
    public (string[] Header, IEnumerable<IReadOnlyList<string>> Rows)? Csv(string table)
    {
        switch (table)
        {
            case "downloads":
                var names = ProjectNames();
                // Takes all days, unlike the page. A project missing from the lists gets an empty
                // name but keeps its id, and an empty OS family stays empty instead of becoming
                // "unknown".
                return (["day", "project id", "project", "os family", "downloads"],
                    Downloads(recentOnly: false).Select(d => (IReadOnlyList<string>)[d.Day, Number(d.ProjectId), names.GetValueOrDefault(d.ProjectId, string.Empty), d.OsFamily, Number(d.Count)]));
            case "screens":
                return (["screen", "views"], Screens().Select(s => (IReadOnlyList<string>)[s.Name, Number(s.Count)]));
            case "events":
                return (["event", "count"], Events().Select(e => (IReadOnlyList<string>)[e.Name, Number(e.Count)]));
            case "shows":
                return (["show", "event", "count"], Shows().Select(s => (IReadOnlyList<string>)[s.Show, s.Event, Number(s.Count)]));
            case "releases":
                // Rows keep the newest-first order across apps; the page's grouping by app is not
                // applied here.
                return (["app", "release", "uploaded at", "files", "archive bytes", "current"],
                    Releases().Select(r => (IReadOnlyList<string>)[r.Release.App, r.Release.Id, r.Release.UploadedAt, Number(r.Release.Files), Number(r.Release.ArchiveBytes), r.Current ? "yes" : "no"]));
            default:
                return null;
        }
    }

    /// <summary>
    /// The invariant culture keeps the server's regional settings out of the exported digits and
    /// signs.
    /// </summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void ReadNames(ServedApp app, string document, Dictionary<int, string> names)
    {
        // A list whose file cannot be resolved under the app's root adds no names, and the
        // remaining documents are still read.
        var path = SitePaths.ResolveFile(app.Root, document);
        if (path is null)
        {
            return;
        }

        try
        {
            // The document is disposed on leaving the block, so names are taken out as strings by
            // GetString and no JSON element is kept.
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!json.RootElement.TryGetProperty("projects", out var projects) || projects.ValueKind != JsonValueKind.Array)
            {
                return;
            }

            foreach (var project in projects.EnumerateArray())
            {
                if (project.ValueKind == JsonValueKind.Object
                    && project.TryGetProperty("id", out var id) && id.TryGetInt32(out var number)
                    && project.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    // TryAdd leaves a name that is already there, which gives the documents read
                    // earlier their precedence.
                    names.TryAdd(number, name.GetString()!);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A document that cannot be read only costs the names; the ids are still shown.
        }
    }
}
