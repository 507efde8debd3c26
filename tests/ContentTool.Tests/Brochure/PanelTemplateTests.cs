/*
 * Checks the two panel templates the controller places on a page, first for the named children and
 * components it looks up, then for where a placed panel ends up. The geometry test repeats the
 * controller's placement on a page-sized target, applies Rescale to the canvas and measures the
 * result in world space. Its numbers belong together: a change to a template's canvas or screen,
 * or to the controller's placement, has to keep text undistorted, the canvas on the lower half and
 * the video above it.
 */
using System.Numerics;
using ContentTool.Tests.Support;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace ContentTool.Tests.Brochure;

/// <summary>
/// The collection gives these tests the same built site as the other brochure tests and keeps its
/// classes from running in parallel with one another.
/// </summary>
[Collection(BrochureSiteCollection.Name)]
public class PanelTemplateTests(BrochureSite site)
{
    /// <summary>
    /// An A4 page in metres; the limits in the geometry test are fractions of these two values.
    /// </summary>
    private const float PageWidth = 0.210f;
    private const float PageHeight = 0.297f;

    [Fact]
    public void the_show_and_ambassador_panel_has_a_video_on_a_quad_and_every_named_child_on_its_page_canvas()
    {
        var engine = new BrochureEngine(site.Site);
        var panel = engine.Template("AmbassadeursPanel");
        var canvas = DirectChild(panel, "Canvas");

        var player = panel.GetComponent<VideoPlayer>()!;
        Assert.NotNull(player);
        // The player has to draw on the renderer of the panel's own Screen child, so both the path
        // and the wiring between them are checked.
        Assert.Same(panel.Transform.Find("Screen")!.GameObject.GetComponent<ShapeRenderer>(), player.TargetRenderer);
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.GetComponent<Canvas>()!.RenderMode);
        foreach (var name in new[] { "ButtonTickets", "ButtonEvent", "MuteButton" })
        {
            Assert.NotNull(Deep(canvas, name).GetComponent<Button>());
        }

        Assert.NotNull(DirectChild(Deep(canvas, "MuteButton"), "Image"));
        // The win button starts hidden, and it must be a direct child of the canvas, not just
        // somewhere below it. The Button inside is searched for with inactive objects included
        // because its parent is off.
        var win = DirectChild(canvas, "WinButton");
        Assert.False(win.ActiveSelf);
        Assert.NotNull(win.GetComponentInChildren<Button>(includeInactive: true));
        Assert.NotNull(Deep(canvas, "LoadingAnimation"));
        Assert.NotNull(Deep(canvas, "NoVideo"));
        Assert.NotNull(Deep(canvas, "Date").GetComponent<TextLabel>());
        Assert.NotNull(Deep(canvas, "Artist").GetComponent<TextLabel>());

        // The video is not on the canvas: an ambassador page switches off every direct child of it.
        Assert.False(player.TargetRenderer!.Transform.IsChildOf(canvas.Transform));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void the_film_house_panel_has_a_trailer_button_per_ticket_address_and_its_trailer_controls_start_hidden()
    {
        var engine = new BrochureEngine(site.Site);
        var panel = engine.Template("FilmhuisPanel");
        var canvas = DirectChild(panel, "Canvas");

        Assert.NotNull(panel.GetComponent<VideoPlayer>()!.TargetRenderer);
        var trailerButtons = Deep(canvas, "TrailerButtons");
        Assert.False(trailerButtons.ActiveSelf);
        Assert.NotNull(DirectChild(trailerButtons, "ButtonTickets").GetComponent<Button>());
        Assert.NotNull(Deep(canvas, "CloseButton").GetComponent<Button>());

        // The left column is read before the right one, so the names have to run Film1 to Film6
        // across both. A button in the wrong column or out of order fails, as does an extra one.
        var buttons = new[] { "ButtonsLeft", "ButtonsRight" }
            .SelectMany(column => Deep(canvas, column).GetComponentsInChildren<Button>())
            .Select(b => b.GameObject.Name)
            .ToArray();
        Assert.Equal(Enumerable.Range(1, 6).Select(n => $"Film{n}"), buttons);
        // Ties the number of buttons to the number of ticket addresses, so that adding a film to
        // one without the other is noticed.
        Assert.Equal(6, ContentTool.Demo.Brochure.Season.FilmTicketUrls.Count());
    }

    [Theory]
    [InlineData("AmbassadeursPanel")]
    [InlineData("FilmhuisPanel")]
    public void a_panel_placed_and_fitted_as_the_controller_does_lies_on_the_lower_part_of_the_page_facing_the_camera(string template)
    {
        var engine = new BrochureEngine(site.Site);
        engine.Context.Scenes.CreateScene("page");
        var target = engine.Context.CreateGameObject("104");
        // With the page's size as the parent's scale, the panel's local values become fractions of
        // the page. A local z of -0.5 lands at -0.5 × 0.297 = -0.1485, the page's lower edge, and
        // a z scale of 0.2 makes one panel unit 0.0594 long.
        target.Transform.LocalScale = new Vector3(PageWidth, 1f, PageHeight);
        var panel = engine.Context.Instantiate(engine.Template(template), target.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        panel.Transform.LocalScale = new Vector3(0.1f, 1f, 0.2f);
        var canvas = DirectChild(panel, "Canvas").RectTransform!;
        Rescale(canvas, target);

        var corners = canvas.GetWorldCorners();
        // The four corners must stay within the page's width and between its lower edge and its
        // middle, flat on the page at y = 0.
        Assert.All(corners, c =>
        {
            Assert.InRange(c.X, -PageWidth / 2, PageWidth / 2);
            Assert.InRange(c.Z, -PageHeight / 2, 0f);
            Assert.Equal(0f, c.Y, 1e-5f);
        });

        // Corners: lower-left, upper-left, upper-right, lower-right. Its x runs right, its y up the page.
        var across = corners[3] - corners[0];
        var up = corners[1] - corners[0];
        // At least 80% of the width (0.168) and 30% of the height (0.0891) must be covered, so a
        // canvas that is within bounds but far too small fails. The second half of each condition
        // rules out a rotated canvas.
        Assert.True(across.X > 0.8f * PageWidth && Math.Abs(across.Z) < 1e-5f, $"the canvas runs {across} across");
        Assert.True(up.Z > 0.3f * PageHeight && Math.Abs(up.X) < 1e-5f, $"the canvas runs {up} up");

        // Text keeps its shape: a canvas unit is as long across as upwards.
        var rect = canvas.Rect;
        Assert.Equal(across.Length() / rect.Width, up.Length() / rect.Height, 1e-5f);

        // A canvas faces along its own -z; on the page that is +y, towards the camera.
        var facing = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, canvas.LocalToWorldMatrix));
        Assert.Equal(1f, facing.Y, 1e-4f);

        // The video lies on the page's picture above the panel, 16:9.
        var screen = panel.Transform.Find("Screen")!;
        // Three corners of a unit quad are enough: the step from the second to the third is its
        // width, from the first to the second its height.
        var quad = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) }
            .Select(screen.TransformPoint).ToArray();
        // The video has to start no lower than the canvas's upper edge and end on the page. It
        // floats between 0.5 and 10 mm above the paper, since a quad in the page's own plane could
        // flicker against it.
        Assert.All(quad, q =>
        {
            Assert.InRange(q.X, -PageWidth / 2, PageWidth / 2);
            Assert.InRange(q.Z, corners[1].Z, PageHeight / 2);
            Assert.InRange(q.Y, 0.0005f, 0.01f);
        });
        Assert.Equal(16f / 9f, (quad[2] - quad[1]).Length() / (quad[1] - quad[0]).Length(), 1e-3f);
    }

    /// <summary>What the controller does to a page canvas: y scale × 0.5 / r, y to 0 and z − 2.5, height × r (r = page height / width).</summary>
    private static void Rescale(RectTransform canvas, GameObject target)
    {
        // For this page r = 0.297 / 0.21, about 1.414. The y scale is multiplied by 0.5 / r, about
        // 0.354, and the height by r, so together the canvas ends up half as tall while gaining
        // layout units. The z shift of -2.5 is in panel units: at a panel scale of 0.2 it is half
        // a page downwards, which the template's own z offset has to make up for.
        var ratio = target.Transform.LocalScale.Z / target.Transform.LocalScale.X;
        var scale = canvas.LocalScale;
        canvas.LocalScale = scale with { Y = scale.Y * 0.5f / ratio };
        var position = canvas.LocalPosition;
        canvas.LocalPosition = new Vector3(position.X, 0f, position.Z - 2.5f);
        canvas.SizeDelta = canvas.SizeDelta with { Y = canvas.SizeDelta.Y * ratio };
    }

    /// <summary>
    /// Looks one level down only, for children whose position directly under the parent matters;
    /// Deep accepts any depth.
    /// </summary>
    private static GameObject DirectChild(GameObject parent, string name) =>
        parent.Transform.Children.FirstOrDefault(c => c.GameObject.Name == name)?.GameObject
        ?? throw new Xunit.Sdk.XunitException($"{parent.Name} has no direct child {name}");

    private static GameObject Deep(GameObject parent, string name) =>
        parent.Transform.Descend().FirstOrDefault(g => g.Name == name && g != parent)
        ?? throw new Xunit.Sdk.XunitException($"{parent.Name} has no descendant {name}");
}
