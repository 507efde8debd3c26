/*
 * Tests the robust homography fit on made-up point pairs whose true mapping is known. Pairs sends
 * random page points through Truth with slight jitter and adds unrelated pairs; the tests then
 * check accuracy, repeatability, and the refusal of mirrored or too few pairs.
 */
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace Vision.Tests;

public sealed class RansacHomographyTests
{
    // A page seen at a slant: perspective terms large enough that an affine guess would miss by pixels.
    private static readonly Homography Truth = new([0.62, -0.11, 143, 0.05, 0.58, 61, 0.00021, -0.00017, 1]);

    /// <summary>
    /// The shares run from no wrong pairs to three wrong in four (120 right, 360 wrong).
    /// </summary>
    [Theory]
    [InlineData(40, 0)]
    [InlineData(40, 40)]
    [InlineData(20, 40)]
    [InlineData(120, 360)]
    public void the_pairs_that_agree_give_the_homography_whatever_share_is_wrong(int right, int wrong)
    {
        var (source, target) = Pairs(right, wrong, seed: right + wrong);

        var (homography, inliers) = RansacHomography.Fit(source, target, 4.0);

        Assert.NotNull(homography);
        // No right pair may be lost, but a random wrong one can land near its true place by
        // chance. With 120 right and 360 wrong, 120 to 138 inliers pass; with none wrong, exactly
        // 40.
        Assert.InRange(inliers, right, right + (wrong / 20));
        // These corners bound the area the source points are drawn from, so errors in the
        // perspective terms show most here.
        foreach (var corner in new Point2f[] { new(0, 0), new(600, 0), new(600, 850), new(0, 850) })
        {
            var expected = Truth.Apply(corner);
            var found = homography.Value.Apply(corner);
            Assert.True(Math.Abs(found.X - expected.X) < 1 && Math.Abs(found.Y - expected.Y) < 1, $"corner {corner} at {found}, not {expected}");
        }
    }

    [Fact]
    public void the_same_pairs_always_give_the_same_answer()
    {
        var (source, target) = Pairs(20, 60, seed: 5);

        var first = RansacHomography.Fit(source, target, 4.0);
        var second = RansacHomography.Fit(source, target, 4.0);

        Assert.Equal(first.Inliers, second.Inliers);
        // Compared without tolerance: a fit that sampled differently on each call could differ in
        // the last digits.
        Assert.Equal(first.Homography!.Value.Apply(new Point2f(300, 400)), second.Homography!.Value.Apply(new Point2f(300, 400)));
    }

    [Fact]
    public void a_mirrored_view_is_no_page()
    {
        var (source, target) = Pairs(40, 0, seed: 9);
        // Flipping x keeps all 40 pairs consistent with one homography, so the refusal must come
        // from the reversed orientation and not from poor agreement.
        var mirrored = target.Select(p => new Point2f(1000 - p.X, p.Y)).ToArray();

        var (homography, _) = RansacHomography.Fit(source, mirrored, 4.0);

        Assert.Null(homography);
    }

    [Fact]
    public void fewer_than_four_pairs_give_nothing()
    {
        var (source, target) = Pairs(3, 0, seed: 1);

        // A homography has eight unknowns and each pair gives two equations, so three pairs leave
        // it undetermined.
        Assert.Equal((null, 0), RansacHomography.Fit(source, target, 4.0));
    }

    /// <summary>
    /// Right pairs come first, then wrong ones. All values come from one seeded generator, so
    /// adding or reordering draws changes the data of every test.
    /// </summary>
    private static (Point2f[] Source, Point2f[] Target) Pairs(int right, int wrong, int seed)
    {
        var random = new Random(seed);
        var source = new List<Point2f>();
        var target = new List<Point2f>();
        for (var i = 0; i < right + wrong; i++)
        {
            var p = new Point2f(random.NextSingle() * 600, random.NextSingle() * 850);
            source.Add(p);
            if (i < right)
            {
                var q = Truth.Apply(p);
                // Corners found in a camera frame are off by a fraction of a pixel.
                target.Add(new Point2f(q.X + ((random.NextSingle() - 0.5f) * 0.8f), q.Y + ((random.NextSingle() - 0.5f) * 0.8f)));
            }
            else
            {
                target.Add(new Point2f(random.NextSingle() * 640, random.NextSingle() * 480));
            }
        }

        return (source.ToArray(), target.ToArray());
    }
}
