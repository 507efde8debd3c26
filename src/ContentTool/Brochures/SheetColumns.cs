namespace ContentTool.Brochures;

/// <summary>The columns of a show list, as the publisher's spreadsheet heads them.</summary>
internal static class SheetColumns
{
    public const string Page = "page";
    public const string Kind = "kind";
    public const string Artist = "artist";
    public const string Title = "title";
    public const string Date = "date";
    public const string Time = "time";
    public const string TicketUrl = "ticket_url";
    public const string EventUrl = "event_url";
    public const string Trailer = "trailer";
    public const string Muteable = "muteable";
    public const string WinUntil = "win_until";
    public const string WinUrl = "win_url";

    public static readonly string[] All = [Page, Kind, Artist, Title, Date, Time, TicketUrl, EventUrl, Trailer, Muteable, WinUntil, WinUrl];

    /// <summary>A heading as written ("Ticket URL", "ticket-url") in the form used here ("ticket_url").</summary>
    public static string Normal(string heading) =>
        string.Join('_', heading.Trim().ToLowerInvariant().Split([' ', '-', '_'], StringSplitOptions.RemoveEmptyEntries));
}
