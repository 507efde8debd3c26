namespace ContentTool.Demo.Brochure;

/// <summary>A show of the season, with its start given relative to the day the demo is built.</summary>
/// <param name="DayOffset">Days after the build date (negative: already played).</param>
internal sealed record SeasonShow(
    string Page,
    string Artist,
    string Title,
    int DayOffset,
    TimeOnly StartsAt,
    bool HasVideo,
    bool IsMuteableVideo,
    bool HasWinButton,
    string TicketUrl,
    string EventUrl);
