using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// ORB features of a picture, the pyramid and the picture split into tiles so the pieces run on the
/// pool at once. Each level keeps the share of features a single ORB pass would give it, and each
/// tile its share of the level by area, so the result matches one pass but spreads more evenly.
/// </summary>
internal sealed class FeatureExtractor
{
    private const float ScaleFactor = 1.2f;
    // ORB ignores this many pixels at a picture's edge; tiles overlap by it so their seams lose nothing.
    private const int Border = 32;

    /// <summary>
    /// The corner test's contrast for camera frames, half of ORB's usual: a white page in room light,
    /// blurred and seen at a slant, has soft type and soft pictures, and at the usual contrast whole
    /// tiles of it give no corner at all. Each tile still keeps only its strongest corners up to its
    /// quota, so where the picture has contrast nothing changes.
    /// </summary>
    public const int FrameCornerContrast = 10;

    /// <summary>The corner test's contrast for page pictures, which are sharp files.</summary>
    public const int PageCornerContrast = 20;

    private readonly WorkerPool m_Pool;

    public FeatureExtractor(WorkerPool pool) => m_Pool = pool;

    /// <param name="levels">Pyramid levels, each 1/1.2 the size of the one before.</param>
    /// <param name="match">Run on each tile's descriptors in the same job, so matching overlaps extraction instead of waiting for all of it.</param>
    /// <param name="cornerContrast">How much brighter or darker than its centre a ring of pixels must be for a corner (see <see cref="FrameCornerContrast"/>).</param>
    public unsafe FrameFeatures Extract(Mat gray, int features, int levels, Mat? mask = null, Func<ReadOnlySpan<ulong>, int[]>? match = null, int cornerContrast = PageCornerContrast)
    {
        var sizes = new Size[levels];
        var jobs = new List<(int Level, Rect Core, int Quota)>();
        var factor = 1.0 / ScaleFactor;
        var firstLevelShare = features * (1 - factor) / (1 - Math.Pow(factor, levels));
        for (var level = 0; level < levels; level++)
        {
            var scale = Math.Pow(ScaleFactor, level);
            sizes[level] = new Size((int)Math.Round(gray.Width / scale), (int)Math.Round(gray.Height / scale));
            if (sizes[level].Width < 2 * Border + 8 || sizes[level].Height < 2 * Border + 8)
            {
                break;
            }

            var levelQuota = firstLevelShare * Math.Pow(factor, level);
            var tiles = level == 0 ? 3 : level < 3 ? 2 : 1;
            for (var ty = 0; ty < tiles; ty++)
            {
                for (var tx = 0; tx < tiles; tx++)
                {
                    var x0 = sizes[level].Width * tx / tiles;
                    var x1 = sizes[level].Width * (tx + 1) / tiles;
                    var y0 = sizes[level].Height * ty / tiles;
                    var y1 = sizes[level].Height * (ty + 1) / tiles;
                    var quota = (int)Math.Round(levelQuota / (tiles * tiles));
                    jobs.Add((level, new Rect(x0, y0, x1 - x0, y1 - y0), Math.Max(quota, 1)));
                }
            }
        }

        var levelCount = jobs.Count == 0 ? 0 : jobs[^1].Level + 1;
        var pictures = new Mat[levelCount];
        var masks = new Mat?[levelCount];
        var descriptors = new Mat?[jobs.Count];
        try
        {
            m_Pool.Run(levelCount, level =>
            {
                using var cv = new CvArrays();
                pictures[level] = new Mat();
                if (level > 0)
                {
                    Cv2.Resize(cv.In(gray), cv.Out(pictures[level]), sizes[level], 0, 0, InterpolationFlags.Area);
                }

                if (mask is not null)
                {
                    masks[level] = new Mat();
                    Cv2.Resize(cv.In(mask), cv.Out(masks[level]!), sizes[level], 0, 0, InterpolationFlags.Nearest);
                }
            });

            var found = new (Point2f[] Points, int[]? Matches)[jobs.Count];
            m_Pool.Run(jobs.Count, j =>
            {
                var (level, core, quota) = jobs[j];
                var size = sizes[level];
                var x = Math.Max(0, core.X - Border);
                var y = Math.Max(0, core.Y - Border);
                var extended = new Rect(x, y, Math.Min(size.Width, core.Right + Border) - x, Math.Min(size.Height, core.Bottom + Border) - y);
                using var tile = new Mat(level == 0 ? gray : pictures[level], extended);
                using var tileMask = masks[level] is { } m ? new Mat(m, extended) : null;
                using var orb = ORB.Create(quota, ScaleFactor, 1, fastThreshold: cornerContrast);
                using var cv = new CvArrays();
                var own = descriptors[j] = new Mat();
                orb.DetectAndCompute(cv.In(tile), tileMask is null ? null : cv.In(tileMask), out var keypoints, cv.Out(own));
                var inCore = 0;
                foreach (var keypoint in keypoints)
                {
                    inCore += InCore(keypoint, extended, core) ? 1 : 0;
                }

                // The features in the tile's core: their descriptors are moved up within the library's own
                // buffer and matched there, then copied once into the frame's. Detection runs every few
                // camera pictures, and what it allocates decides how often the collector stops the frame loop.
                var scale = (float)Math.Pow(ScaleFactor, level);
                var points = new Point2f[inCore];
                var words = inCore == 0 ? default : new Span<ulong>((void*)own.Data, keypoints.Length * 4);
                var kept = 0;
                for (var k = 0; k < keypoints.Length; k++)
                {
                    if (InCore(keypoints[k], extended, core))
                    {
                        points[kept] = new Point2f((keypoints[k].Pt.X + extended.X) * scale, (keypoints[k].Pt.Y + extended.Y) * scale);
                        words.Slice(k * 4, 4).CopyTo(words.Slice(kept * 4, 4));
                        kept++;
                    }
                }

                found[j] = (points, match?.Invoke(words[..(kept * 4)]));
            });

            var total = found.Sum(f => f.Points.Length);
            var allPoints = new Point2f[total];
            var allWords = new ulong[total * 4];
            var allMatches = match is null ? null : new int[total];
            var at = 0;
            for (var j = 0; j < found.Length; j++)
            {
                var (points, matches) = found[j];
                points.CopyTo(allPoints, at);
                if (points.Length > 0)
                {
                    new ReadOnlySpan<ulong>((void*)descriptors[j]!.Data, points.Length * 4).CopyTo(allWords.AsSpan(at * 4));
                }

                matches?.CopyTo(allMatches!, at);
                at += points.Length;
            }

            return new FrameFeatures(allPoints, allWords, allMatches);
        }
        finally
        {
            foreach (var picture in pictures)
            {
                picture?.Dispose();
            }

            foreach (var m in masks)
            {
                m?.Dispose();
            }

            foreach (var d in descriptors)
            {
                d?.Dispose();
            }
        }
    }

    private static bool InCore(KeyPoint keypoint, Rect extended, Rect core)
    {
        var x = keypoint.Pt.X + extended.X;
        var y = keypoint.Pt.Y + extended.Y;
        return x >= core.X && x < core.Right && y >= core.Y && y < core.Bottom;
    }
}
