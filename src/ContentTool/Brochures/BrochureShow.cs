namespace ContentTool.Brochures;

/// <summary>One show as the app's show list holds it; <paramref name="StartTime"/> already in the show list's form.</summary>
internal sealed record BrochureShow(
    string Page,
    bool HasVideo,
    string TicketUrl,
    string EventUrl,
    string StartTime,
    bool HasWinButton,
    bool IsMuteableVideo,
    string Artist);
