using System.Numerics;
using System.Text.Json.Nodes;
using static ContentTool.Brochures.SceneJson;
using static ContentTool.Brochures.UiParts;

namespace ContentTool.Brochures;

/// <summary>
/// The brochure's scene: the AR camera, the front page's target with its animator and three cubes, the
/// controller on "BrochureCanvas" with the scan hint and the control bar, and the screenshot preview.
/// The other pages need no object here: the tracker adds one per page of the dataset.
/// </summary>
internal static class BrochureScene
{
    public const string Camera = "ARCamera";
    public const string Controller = "BrochureCanvas";
    public const string SafeArea = "SafeArea";
    public const string FrontPage = "voorkant";
    public const string FrontContent = "FrontContent";
    public const string Screenshots = "Screenshots";
    public const string OmitTag = "OmitOnScreenshot";
    public const string KeyHint = "Keys 1–9 show a page to the virtual camera";
    public const string FrontAnimatorName = "VoorkantAnimator";
    public const string ShowsAsset = "shows.json";

    /// <summary>Where the app finds the trailers, as the brochure's controller is told: resolved against the content server.</summary>
    public const string StreamingVideoBasePath = "/streamingvideos/brochure_19-20/";

    private const float A4Width = 0.210f;

    /// <summary>The cubes' footprint on the front page in metres, and their height.</summary>
    private static readonly Vector3 s_Block = new(0.062f, 0.02f, 0.092f);

    /// <param name="frontSize">The front page's printed width and height in metres.</param>
    public static JsonObject Scene(string assets, BrochurePlan plan, Vector2 frontSize) => new()
    {
        ["objects"] = new JsonArray(
            ArCamera(),
            FrontTarget(assets, frontSize),
            ControllerCanvas(assets, plan),
            Object(Screenshots, Transform(), [Component("ScreenshotManager", new JsonObject
            {
                ["screenshotCanvas"] = Ref($"{Controller}/ScreenshotPreview", "Image"),
            })])),
    };

    /// <summary>
    /// The animator's controller: the cubes wait flat on the page until "StartAnimation", then rise out of
    /// it one after the other, overshoot a little and settle.
    /// </summary>
    public static JsonObject FrontAnimator()
    {
        var idle = new JsonArray();
        var pop = new JsonArray();
        for (var n = 1; n <= 3; n++)
        {
            var cube = "voorkantCube" + n;
            var start = (n - 1) * 0.25f;
            idle.Add(Curve(cube, "LocalScale", (0f, Flat)));
            pop.Add(Curve(cube, "LocalScale", (0f, Flat), (start, Flat), (start + 0.35f, new Vector3(1.12f)), (start + 0.55f, Vector3.One)));
        }

        return new JsonObject
        {
            ["type"] = "AnimatorController",
            ["settings"] = new JsonObject
            {
                ["Parameters"] = new JsonArray(new JsonObject { ["Name"] = "StartAnimation", ["Type"] = "Trigger" }),
                ["States"] = new JsonArray(
                    new JsonObject { ["Name"] = "Waiting", ["Clip"] = new JsonObject { ["Length"] = 0.1, ["Loop"] = true, ["Curves"] = idle } },
                    new JsonObject { ["Name"] = "PopUp", ["Clip"] = new JsonObject { ["Length"] = 1.1, ["Loop"] = false, ["Curves"] = pop } }),
                ["DefaultState"] = "Waiting",
                ["Transitions"] = new JsonArray(new JsonObject
                {
                    ["From"] = "Any",
                    ["To"] = "PopUp",
                    ["Conditions"] = new JsonArray(new JsonObject { ["Parameter"] = "StartAnimation", ["Mode"] = "If" }),
                }),
            },
        };
    }

    /// <summary>Nearly nothing, but not zero: a zero scale could not be turned back into a pose.</summary>
    private static Vector3 Flat => new(0.02f);

    private static JsonObject Curve(string path, string property, params (float Time, Vector3 Value)[] keys) => new()
    {
        ["Path"] = path,
        ["Component"] = "Transform",
        ["Property"] = property,
        ["Keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["Time"] = k.Time, ["Value"] = Vector(k.Value) }).ToArray()),
    };

    private static JsonObject ArCamera() =>
        Object(Camera, Transform(Vector3.Zero),
        [
            Component("Camera", new JsonObject { ["ClearColor"] = "#000000", ["FieldOfView"] = 60 }),
            Component("ArCamera"),
        ], tag: "TransitionCamera");

    /// <summary>
    /// The front page keeps the scale it has here (the controller resizes every other page), so it is
    /// given its printed size; "FrontContent" undoes that scale, and the cubes are placed in metres.
    /// </summary>
    private static JsonObject FrontTarget(string assets, Vector2 frontSize)
    {
        var size = new Vector3(frontSize.X, 1f, frontSize.Y);

        // The cubes are laid out for an A4 page and grow or shrink with the page's width.
        var fit = frontSize.X / A4Width;
        var cubes = Enumerable.Range(1, 3).Select(n => (JsonNode)Cube(n, new Vector3((n - 2) * 0.07f, 0f, -0.06f)));
        return Object(FrontPage, Transform(Vector3.Zero, Quaternion.Identity, size),
            [Component("ImageTargetBehaviour", new JsonObject { ["TrackableName"] = FrontPage, ["Width"] = frontSize.X, ["Height"] = frontSize.Y })],
            [
                Object(FrontContent, Transform(Vector3.Zero, Quaternion.Identity, new Vector3(fit / size.X, fit, fit / size.Z)),
                    [Component("Animator", new JsonObject { ["Controller"] = Asset($"{assets}/{FrontAnimatorName}") })],
                    cubes),
            ]);
    }

    /// <summary>
    /// A block standing on the page. On its top face: the show's trailer on a quad (upper part) and a
    /// canvas with the artist, the date and the ticket button (lower part). The trailer is not on the
    /// canvas because the controller hides the canvas of a show without tickets, and the trailer should
    /// go on playing. Drawing starts switched off; finding the page switches it on.
    /// </summary>
    private static JsonObject Cube(int n, Vector3 position)
    {
        var name = "voorkantCube" + n;
        var colours = new[] { "#C8553D", "#2D6A8E", "#7FB069" };
        var top = s_Block.Y + 0.0005f;
        var videoHeight = s_Block.X * 9f / 16f;

        // 300 canvas units across the 62 mm face: about 0.2 mm a unit; the canvas takes what the video leaves.
        var unit = s_Block.X / 300f;
        var canvasHeight = (s_Block.Z - videoHeight) / unit;
        var canvas = Object("Canvas", CanvasRect(new Vector2(300, canvasHeight), new Vector3(0f, top, -s_Block.Z / 2f + canvasHeight * unit / 2f), OnPage, new Vector3(unit, unit, unit)),
            [Component("Canvas", new JsonObject { ["RenderMode"] = "WorldSpace", ["WorldPixelsPerUnit"] = 1 }, enabled: false)],
            [
                Box("Background", Area(0, 0, 1, 1), Paper),
                Label("Artist", Area(0.04f, 0.66f, 0.96f, 0.95f), "", 26, Ink),
                Label("Date", Area(0.04f, 0.42f, 0.96f, 0.66f), "", 24, Calm),
                Button("ButtonTickets", Area(0.1f, 0.07f, 0.9f, 0.36f), "Tickets", Accent, 28),
            ]);
        var video = Object("Video", Transform(new Vector3(0f, top, s_Block.Z / 2f - videoHeight / 2f), OnPage, new Vector3(s_Block.X, videoHeight, 1f)),
        [
            Component("ShapeRenderer", new JsonObject { ["Shape"] = "Quad", ["Color"] = White, ["DrawWithoutTexture"] = false }, enabled: false),
            Component("VideoPlayer", new JsonObject
            {
                ["PlayOnAwake"] = false,
                ["IsLooping"] = true,
                ["AspectRatio"] = "FitHorizontally",
                ["AudioOutputMode"] = "Direct",
                ["TargetRenderer"] = Ref($"{FrontPage}/{FrontContent}/{name}/Video", "ShapeRenderer"),
            }),
        ]);
        return Object(name, Transform(position, Quaternion.Identity, Flat),
            [],
            [
                Object("Block", Transform(new Vector3(0f, s_Block.Y / 2f, 0f), Quaternion.Identity, s_Block),
                    [Component("ShapeRenderer", new JsonObject { ["Shape"] = "Cube", ["Color"] = colours[n - 1] }, enabled: false)]),
                canvas,
                video,
            ]);
    }

    private static JsonObject ControllerCanvas(string assets, BrochurePlan plan)
    {
        var controller = Component("BrochureController", new JsonObject
        {
            ["ambassadeursPages"] = Strings(plan.AmbassadorPages),
            ["ambassadeursTemplate"] = Asset($"{assets}/{PanelTemplates.AmbassadeursName}"),
            ["filmhuisTemplate"] = Asset($"{assets}/{PanelTemplates.FilmhuisName}"),
            ["showsJson"] = Asset($"{assets}/{ShowsAsset}"),
            ["scanInfo"] = Ref($"{Controller}/ScanInfo", "CanvasGroup"),
            ["voorkantAnimator"] = Ref($"{FrontPage}/{FrontContent}", "Animator"),
            ["voorkantCube1"] = Ref($"{FrontPage}/{FrontContent}/voorkantCube1"),
            ["voorkantCube2"] = Ref($"{FrontPage}/{FrontContent}/voorkantCube2"),
            ["voorkantCube3"] = Ref($"{FrontPage}/{FrontContent}/voorkantCube3"),
            ["filmTicketUrls"] = Strings(plan.Films.Select(f => f.TicketUrl)),
            ["winButtonUrl"] = plan.WinButtonUrl,
            ["winEndDate"] = plan.WinEndDate,
            ["streamingVideoBaseUrl"] = StreamingVideoBasePath,
        });

        return Object(Controller, Rect(new(0.5f, 0.5f), new(0.5f, 0.5f)),
            [
                Component("Canvas", new JsonObject
                {
                    ["RenderMode"] = "ScreenSpaceCamera",
                    ["WorldCamera"] = Ref(Camera, "Camera"),
                    ["ReferenceResolution"] = Numbers(1280, 720),
                    ["MatchWidthOrHeight"] = 0.5,
                }),
                controller,
                Component("CanvasHelper", new JsonObject { ["safeAreas"] = new JsonArray(Ref($"{Controller}/{SafeArea}", "RectTransform")) }),
            ],
            [
                Object("ScanInfo", Rect(new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(680, 130)),
                    [Component("CanvasGroup", new JsonObject { ["Alpha"] = 0, ["Interactable"] = false, ["BlocksRaycasts"] = false }), ImageComponent("#1B2A3ACC", raycast: false)],
                    [Label("Text", Area(0.03f, 0f, 0.97f, 1f), "Richt de camera op een pagina van de brochure", 32, White)]),
                Object(SafeArea, Area(0, 0, 1, 1), [], [ControlBar()]),
                ScreenshotPreview(),
            ]);
    }

    /// <summary>
    /// The bar across the top of the safe area: back on the left, the screenshot on the right, the key hint
    /// in the room between them, wrapped when a narrow window leaves it little.
    /// </summary>
    private static JsonObject ControlBar()
    {
        const float margin = 24f;
        const float gap = 16f;
        var backSize = new Vector2(160, 56);
        var captureSize = new Vector2(200, 56);
        var back = Button("Back", Rect(new(0f, 0.5f), new(0f, 0.5f), backSize, new Vector2(margin, 0), new Vector2(0f, 0.5f)), "Back", Ink, 24,
            Calls(Ref($"{Controller}/{SafeArea}/ControlBar/Back", "ProjectPop"), "OnPopProject"),
            extraComponents: [Component("ProjectPop")]);
        var capture = Button("Screenshot", Rect(new(1f, 0.5f), new(1f, 0.5f), captureSize, new Vector2(-margin, 0), new Vector2(1f, 0.5f)), "Screenshot", Accent, 24,
            Calls(Ref(Screenshots, "ScreenshotManager"), "captureScreenshot"));
        var left = margin + backSize.X + gap;
        var right = margin + captureSize.X + gap;
        var hint = Object("KeyHint", Rect(new(0f, 0f), new(1f, 1f), new Vector2(-(left + right), 0), new Vector2((left - right) / 2f, 0)),
            [TextLabelComponent(KeyHint, 22, White)]);
        return Object("ControlBar", Rect(new(0f, 1f), new(1f, 1f), new Vector2(0, 88), pivot: new Vector2(0.5f, 1f)),
            [ImageComponent("#1B2A3A99")],
            [back, hint, capture],
            tag: OmitTag);
    }

    /// <summary>The captured picture, hidden until a capture has been loaded, with its share and close buttons.</summary>
    private static JsonObject ScreenshotPreview() =>
        Object("ScreenshotPreview", Area(0.15f, 0.1f, 0.85f, 0.82f),
            [Component("Image", new JsonObject { ["Color"] = White, ["PreserveAspect"] = true })],
            [
                Button("Share", Rect(new(0.5f, 0f), new(0.5f, 0f), new Vector2(200, 56), new Vector2(-110, 20), new Vector2(0.5f, 0f)), "Share", Accent, 24,
                    Calls(Ref(Screenshots, "ScreenshotManager"), "shareLastKnownScreenshot")),
                Button("Close", Rect(new(0.5f, 0f), new(0.5f, 0f), new Vector2(200, 56), new Vector2(110, 20), new Vector2(0.5f, 0f)), "Close", Ink, 24,
                    Calls(Ref($"{Controller}/ScreenshotPreview"), "SetActive", false)),
            ], active: false);
}
