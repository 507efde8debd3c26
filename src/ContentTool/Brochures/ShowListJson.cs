/*
 * Copies each planned show field by field into the type that ShowListFormat serialises and returns
 * its bytes; nothing is checked or reordered here, so values must already be in the form the app
 * reads, as ShowListPlanner leaves them.
 */
using Brochure;
using ContentFormats.Shows;

namespace ContentTool.Brochures;

/// <summary>The planned shows as the app's show list, in the order given.</summary>
internal static class ShowListJson
{
    public static byte[] Write(IEnumerable<BrochureShow> shows) =>
        ShowListFormat.Write(new Shows
        {
            shows = shows.Select(show => new Show
            {
                page = show.Page,
                hasVideo = show.HasVideo,
                ticketURL = show.TicketUrl,
                eventURL = show.EventUrl,
                startTime = show.StartTime,
                hasWinButton = show.HasWinButton,
                isMuteableVideo = show.IsMuteableVideo,
                artist = show.Artist,
            }).ToArray(),
        });
}
