/*
 * Measures the recogniser's smoothed poses from both sides: steady on a still page, yet close
 * behind a moving one. Stronger smoothing helps the first test and harms the second, so a change
 * to it has to be judged by both. Each test feeds virtual camera frames in order through one
 * recogniser, since smoothing builds on earlier frames.
 */
using System.Numerics;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Vision.Tests.Support;
using Xunit.Abstractions;

namespace Vision.Tests;

public sealed class PoseSmoothingTests(DatasetFixture fixture, ITestOutputHelper output) : IClassFixture<DatasetFixture>
{
    [Fact]
    public void A_page_lying_still_gives_a_steady_pose()
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Still(new VirtualView(15, -10, 5, 2.0f));
        camera.Open(fixture.Dataset);
        var poses = new List<Matrix4x4>();
        for (var i = 0; i < 60; i++)
        {
            var pose = Frames.Next(camera, recognizer).Result.Pages.Single().Pose!.Value;
            // The first 15 frames are left for the pose to settle; the other 45 are measured.
            // Single still demands exactly one page in all 60.
            if (i >= 15)
            {
                poses.Add(pose);
            }
        }

        var meanPosition = poses.Aggregate(Vector3.Zero, (sum, p) => sum + p.Translation) / poses.Count;
        var meanNormal = Vector3.Normalize(poses.Aggregate(Vector3.Zero, (sum, p) => sum + Normal(p)));
        var wander = poses.Max(p => Vector3.Distance(p.Translation, meanPosition));
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        var wobble = poses.Max(p => MathF.Acos(Math.Clamp(Vector3.Dot(Normal(p), meanNormal), -1f, 1f)) * 180f / MathF.PI);
        output.WriteLine($"wander {wander * 1000:F3} mm, wobble {wobble:F3}°");
        // The page is 0.6 m away; sensor noise alone moves the unsmoothed pose well over these bounds.
        // Where the still pose settles, to a few hundredths of a millimetre, follows from where
        // detection first put the page: 0.050 and 0.057 mm were seen with two feature sets.
        Assert.True(wander < 0.000065f, $"the position wanders by {wander * 1000:F3} mm");
        Assert.True(wobble < 0.045f, $"the face wobbles by {wobble:F3}°");
    }

    [Fact]
    public void A_moving_page_is_followed_without_lagging_behind()
    {
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        using var camera = Frames.Moving(page: 0);
        camera.Open(fixture.Dataset);
        float worstOffset = 0, worstTurn = 0;
        for (var i = 0; i < 240; i++)
        {
            var (result, shot) = Frames.Next(camera, recognizer);
            var pose = result.Pages.Single().Pose!.Value;
            if (i < 5)
            {
                continue;
            }

            var truth = shot.Pose!.Value;
            // The offset is taken as a share of the true distance, so near and far views count
            // alike: at 0.6 m the 1 % limit is 6 mm.
            worstOffset = Math.Max(worstOffset, Vector3.Distance(pose.Translation, truth.Translation) / truth.Translation.Length());
            worstTurn = Math.Max(worstTurn, MathF.Acos(Math.Clamp(Vector3.Dot(Normal(pose), Normal(truth)), -1f, 1f)) * 180f / MathF.PI);
        }

        output.WriteLine($"worst offset {worstOffset * 100:F2} % of the distance, worst turn {worstTurn:F2}°");
        Assert.True(worstOffset < 0.01f, $"the pose trails the page by {worstOffset * 100:F2} % of its distance");
        Assert.True(worstTurn < 2f, $"the pose's face is {worstTurn:F2}° off the page's");
    }

    /// <summary>
    /// With row vectors, the matrix's second row is where the pose turns the Y axis, used here as
    /// the direction the page faces.
    /// </summary>
    private static Vector3 Normal(Matrix4x4 pose) => new(pose.M21, pose.M22, pose.M23);
}
