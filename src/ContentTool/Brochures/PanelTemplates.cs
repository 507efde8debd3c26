using System.Numerics;
using System.Text.Json.Nodes;
using static ContentTool.Brochures.SceneJson;
using static ContentTool.Brochures.UiParts;

namespace ContentTool.Brochures;

/// <summary>
/// The two page panels the brochure's controller puts under a recognised page: the show and ambassador
/// panel (trailer, tickets, event, sound and win buttons) and the film-house panel (its film and the
/// trailer buttons Film1..FilmN). The children carry the names the controller looks up.
/// </summary>
internal static class PanelTemplates
{
    public const string AmbassadeursName = "AmbassadeursPanel";
    public const string FilmhuisName = "FilmhuisPanel";

    /// <param name="title">The brochure's title, on the panel until the show's own texts are set.</param>
    public static JsonObject Ambassadeurs(string title)
    {
        var canvas = PageCanvas(AmbassadeursName,
        [
            Box("Background", Area(0, 0, 1, 1), Paper),
            Box("LoadingAnimation", Area(0.04f, 0.72f, 0.96f, 0.96f), "#1B2A3AB3",
                [Label("Text", Area(0, 0, 1, 1), "Trailer wordt geladen…", 30, White)], active: false),
            Box("NoVideo", Area(0.04f, 0.72f, 0.96f, 0.96f), "#5B6B7BB3",
                [Label("Text", Area(0, 0, 1, 1), "Bij deze voorstelling hoort geen trailer", 30, White)], active: false),
            Button("ButtonTickets", Area(0.04f, 0.40f, 0.34f, 0.64f), "Tickets", Accent, 30),
            Button("ButtonEvent", Area(0.37f, 0.40f, 0.67f, 0.64f), "Evenement", Calm, 30),
            Button("MuteButton", Area(0.70f, 0.40f, 0.96f, 0.64f), "Geluid", Ink, 30,
                extraChildren: [Box("Image", Area(0.78f, 0.62f, 0.96f, 0.94f), "#E04040", [Label("Text", Area(0, 0, 1, 1), "×", 26, White)], active: false)]),
            Button("WinButton", Area(0.04f, 0.06f, 0.44f, 0.32f), "Win kaarten!", "#7FB069", 30, active: false),
            Label("Artist", Area(0.48f, 0.18f, 0.96f, 0.32f), "Trailer, kaarten en meer", 26, Ink, "MiddleRight"),
            Label("Date", Area(0.48f, 0.06f, 0.96f, 0.18f), title, 22, Calm, "MiddleRight"),
        ]);
        return Panel(AmbassadeursName, canvas);
    }

    /// <param name="heading">Across the top of the panel.</param>
    /// <param name="trailers">The film house's trailers, a button each in two columns.</param>
    public static JsonObject Filmhuis(string heading, IReadOnlyList<FilmTrailer> trailers)
    {
        var films = trailers.ToArray();
        var perColumn = (films.Length + 1) / 2;
        JsonObject Column(string name, float left, float right, IEnumerable<FilmTrailer> trailers) =>
            Object(name, Area(left, 0.26f, right, 0.84f), [], trailers.Select((film, row) =>
            {
                var top = 1f - row / (float)perColumn;
                return (JsonNode)Button(film.Name, Area(0f, top - 1f / perColumn + 0.04f, 1f, top - 0.04f), film.Title, Calm, 24);
            }));

        var canvas = PageCanvas(FilmhuisName,
        [
            Box("Background", Area(0, 0, 1, 1), Paper),
            Label("Heading", Area(0.04f, 0.86f, 0.96f, 0.98f), heading, 30, Ink),
            Column("ButtonsLeft", 0.04f, 0.48f, films.Take(perColumn)),
            Column("ButtonsRight", 0.52f, 0.96f, films.Skip(perColumn)),
            Object("TrailerButtons", Area(0.04f, 0.03f, 0.96f, 0.23f), [],
            [
                Button("ButtonTickets", Area(0f, 0f, 0.48f, 1f), "Tickets voor deze film", Accent, 26),
                Button("CloseButton", Area(0.52f, 0f, 1f, 1f), "Terug naar de film", Ink, 26),
            ], active: false),
        ]);
        return Panel(FilmhuisName, canvas);
    }

    /// <summary>The panel root: the video player, the quad it plays on, and the page canvas.</summary>
    private static JsonObject Panel(string name, JsonObject canvas) =>
        Object(name, Transform(),
        [
            Component("VideoPlayer", new JsonObject
            {
                ["PlayOnAwake"] = false,
                ["IsLooping"] = true,
                ["AspectRatio"] = "FitHorizontally",
                ["AudioOutputMode"] = "Direct",
                ["TargetRenderer"] = Ref(name + "/Screen", "ShapeRenderer"),
            }),
        ],
        [
            Object("Screen", Transform(PanelGeometry.VideoPosition, OnPage, PanelGeometry.VideoScale),
                [Component("ShapeRenderer", new JsonObject { ["Shape"] = "Quad", ["Color"] = White, ["DrawWithoutTexture"] = false })]),
            canvas,
        ]);

    private static JsonObject PageCanvas(string panel, IEnumerable<JsonNode> children) =>
        Object("Canvas", CanvasRect(PanelGeometry.CanvasSize, PanelGeometry.CanvasPosition, OnPage, PanelGeometry.CanvasScale),
            [Component("Canvas", new JsonObject { ["RenderMode"] = "WorldSpace", ["WorldPixelsPerUnit"] = 1 })],
            children);
}
