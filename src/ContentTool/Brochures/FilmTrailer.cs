namespace ContentTool.Brochures;

/// <summary>A trailer of the film house: its button and trailer name (Film1..Film9), the title on the button, its ticket address.</summary>
internal sealed record FilmTrailer(string Name, string Title, string TicketUrl);
