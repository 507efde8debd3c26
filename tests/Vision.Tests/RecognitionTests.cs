/*
 * Tests the recogniser end to end on virtual-camera frames whose page, corners and pose are known.
 * Single-frame tests check detection, corner accuracy and the axes of the pose; longer runs check
 * false reports, drift and the passage from Detected to Tracked to ExtendedTracked to gone. A
 * recogniser carries state from frame to frame, so tests that need a page found from nothing
 * create a new one, and the others depend on the order of their frames.
 */
using System.Numerics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Vision.Tests.Support;

namespace Vision.Tests;

public sealed class RecognitionTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    /// <summary>
    /// A view gives the turn, the tip and the roll in degrees, then the distance and the sideways
    /// and downward offsets in page heights. A distance of 2.0 is thus about 0.59 m for an A4 page.
    /// </summary>
    public static TheoryData<VirtualView> Views => new()
    {
        VirtualView.Ahead,
        new VirtualView(30, 0, 0, 1.9f),
        new VirtualView(-20, 25, 5, 2.2f),
        new VirtualView(0, -30, -10, 1.6f, 0.1f, -0.05f),
        new VirtualView(24, 24, 8, 2.3f),
        new VirtualView(0, 0, 90, 2.0f),
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_page_is_detected_in_a_single_frame_with_its_corners_within_a_few_pixels(VirtualView view)
    {
        using var camera = Frames.Still(view);
        camera.Open(fixture.Dataset);
        for (var page = 0; page < fixture.Dataset.Targets.Count; page++)
        {
            // A fresh recogniser each time, so every page must be found from nothing.
            using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
            camera.SelectPage(page);
            var (result, shot) = Frames.Next(camera, recognizer);
            // Single without a filter also fails when a second page is reported beside the right
            // one.
            var found = Assert.Single(result.Pages);
            Assert.Equal(shot.PageName, found.Name);
            Assert.Equal(TrackingStatus.Detected, found.Status);
            Assert.True(Frames.WorstCornerError(found.Corners!, shot.Corners!) < 3f, $"{found.Name}: corners off by {Frames.WorstCornerError(found.Corners!, shot.Corners!):F2} px");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frames_holding_only_pages_outside_the_dataset_report_no_page(int seed)
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Moving(page: null, seed: seed);
        camera.Open(fixture.Dataset);
        // One recogniser sees all 150 frames, so a false report that needs earlier frames to build
        // up would be caught too.
        for (var i = 0; i < 150; i++)
        {
            var (result, _) = Frames.Next(camera, recognizer);
            Assert.True(result.Pages.Count == 0, $"frame {i} reported {string.Join(", ", result.Pages.Select(p => p.Name))}");
        }
    }

    [Fact]
    public void A_page_is_detected_then_tracked_then_extended_tracked_for_the_grace_period_then_dropped()
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Moving(page: 2);
        camera.Open(fixture.Dataset);
        var seen = new List<RecognizedPage?>();
        for (var i = 0; i < 30; i++)
        {
            // SingleOrDefault records null for a frame without a page and throws if two are
            // reported.
            seen.Add(Frames.Next(camera, recognizer).Result.Pages.SingleOrDefault());
        }

        // Null takes the page out of view while the camera and the recogniser run on, so the time
        // since the last sighting keeps counting.
        camera.SelectPage((int?)null);
        var afterRemoval = new List<RecognizedPage?>();
        for (var i = 0; i < 15; i++)
        {
            afterRemoval.Add(Frames.Next(camera, recognizer).Result.Pages.SingleOrDefault());
        }

        Assert.Equal(TrackingStatus.Detected, seen[0]!.Status);
        Assert.All(seen.Skip(1), p => Assert.Equal(TrackingStatus.Tracked, p!.Status));
        // Page indexes start at 0 and names at 1, so index 2 is "page-03".
        Assert.All(seen, p => Assert.Equal("page-03", p!.Name));

        // At 30 frames a second, 0.25 s of grace is the eight frames from the one where the page went.
        Assert.All(afterRemoval.Take(8), p => Assert.Equal(TrackingStatus.ExtendedTracked, p!.Status));
        // During the grace period the last seen pose is held unchanged, and there are no corners
        // because nothing was found in the picture.
        Assert.All(afterRemoval.Take(8), p => Assert.Equal(seen[^1]!.Pose, p!.Pose));
        Assert.All(afterRemoval.Take(8), p => Assert.Null(p!.Corners));
        // Counted from the first frame without the page, the eighth comes at 7/30 s (0.233 s),
        // still within 0.25 s; the ninth, at 8/30 s (0.267 s), is past it.
        Assert.All(afterRemoval.Skip(8), p => Assert.Null(p));
    }

    [Fact]
    public void A_page_that_comes_back_within_the_grace_period_is_detected_again()
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Moving(page: 1);
        camera.Open(fixture.Dataset);
        for (var i = 0; i < 5; i++)
        {
            Frames.Next(camera, recognizer);
        }

        camera.SelectPage((int?)null);
        // A single frame without the page is enough to end tracking, so its return must pass
        // through Detected before Tracked, even though it was never dropped.
        Assert.Equal(TrackingStatus.ExtendedTracked, Frames.Next(camera, recognizer).Result.Pages.Single().Status);
        camera.SelectPage(1);
        Assert.Equal(TrackingStatus.Detected, Frames.Next(camera, recognizer).Result.Pages.Single().Status);
        Assert.Equal(TrackingStatus.Tracked, Frames.Next(camera, recognizer).Result.Pages.Single().Status);
    }

    [Fact]
    public void A_moving_page_keeps_its_pose_and_its_corners_close_to_the_truth()
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Moving(page: 4);
        camera.Open(fixture.Dataset);
        var errors = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            var (result, shot) = Frames.Next(camera, recognizer);
            var page = Assert.Single(result.Pages);
            Assert.NotNull(page.Pose);
            errors.Add(Frames.WorstCornerError(page.Corners!, shot.Corners!));
        }

        // Once sorted, the middle entry shows the usual error and the last one the worst, so a
        // single poor frame is allowed more than the typical one.
        errors.Sort();
        Assert.True(errors[errors.Count / 2] < 1.5f, $"median corner error {errors[errors.Count / 2]:F2} px");
        Assert.True(errors[^1] < 5f, $"worst corner error {errors[^1]:F2} px");
    }

    /// <summary>
    /// Each case holds a view and the page's x, y and z axes expected in camera space, where x
    /// points right, y up and z away from the camera. For a 30° turn, x becomes (0.866, 0, -0.5):
    /// the right edge has come nearer.
    /// </summary>
    public static TheoryData<VirtualView, Vector3, Vector3, Vector3> Axes
    {
        get
        {
            var (s30, c30) = MathF.SinCos(MathF.PI / 6);
            var (s20, c20) = MathF.SinCos(MathF.PI / 9);
            return new()
            {
                // Straight ahead and upright: print faces the camera (−z), the top edge points up.
                { VirtualView.Ahead, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
                // Turned so its right edge comes nearer: the face turns to the camera's left.
                { new VirtualView(30, 0, 0, 1.9f), new Vector3(c30, 0, -s30), new Vector3(-s30, 0, -c30), Vector3.UnitY },
                // Top edge tipped towards the camera: the face looks down.
                { new VirtualView(0, 30, 0, 1.9f), Vector3.UnitX, new Vector3(0, -s30, -c30), new Vector3(0, c30, -s30) },
                // Turned clockwise on the screen.
                { new VirtualView(0, 0, 20, 1.9f, 0.2f, 0.1f), new Vector3(c20, -s20, 0), -Vector3.UnitZ, new Vector3(s20, c20, 0) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Axes))]
    public void Poses_place_the_page_in_camera_space_with_x_along_its_width_z_to_its_top_and_y_out_of_its_face(VirtualView view, Vector3 x, Vector3 y, Vector3 z)
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Still(view);
        camera.Open(fixture.Dataset);
        // The upper three rows of the matrix are the page's axes in camera space, and the
        // translation is the page's position.
        var pose = Frames.Next(camera, recognizer).Result.Pages.Single().Pose!.Value;

        // A page seen square-on fixes its tilt least well (a few degrees); a wrong axis or sign is off by far more.
        AssertClose(x, new Vector3(pose.M11, pose.M12, pose.M13), 0.08f);
        // Between unit vectors, a distance of 0.08 is an angle of about 4.6°.
        AssertClose(y, new Vector3(pose.M21, pose.M22, pose.M23), 0.08f);
        AssertClose(z, new Vector3(pose.M31, pose.M32, pose.M33), 0.08f);
        // Units are the printed size's (metres here); camera y is up, so a page below the centre has negative y.
        var extent = fixture.Dataset.Targets[0].Height;
        // The view's offsets and distance are multiplied by the page height to get metres. For A4
        // at 1.9 heights that is about 0.564 m, with a tolerance of about 11 mm.
        AssertClose(new Vector3(view.OffsetX, -view.OffsetY, view.Distance) * extent, pose.Translation, 0.02f * view.Distance * extent);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
