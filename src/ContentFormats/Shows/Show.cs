namespace Brochure;

/// <summary>
/// One show of the season as the show list gives it; field names are the list's keys, in the order the
/// tool writes them.
/// </summary>
public class Show
{
    /// <summary>The page (image target) of the show, and the name of its trailer under the streaming-video address.</summary>
    public string page = string.Empty;

    public bool hasVideo;

    /// <summary>Ticket sales page; empty when there is none.</summary>
    public string ticketURL = string.Empty;

    /// <summary>The show's event page on a social network; empty when there is none.</summary>
    public string eventURL = string.Empty;

    /// <summary>Local start time in the form <see cref="ContentFormats.Shows.ShowListFormat.StartTimePattern"/>.</summary>
    public string startTime = string.Empty;

    public bool hasWinButton;

    /// <summary>The trailer starts muted and the page has a mute button.</summary>
    public bool isMuteableVideo;

    public string artist = string.Empty;
}
