using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// A hand-held phone filming one printed page on a desk, for the real-world suite: 640×480 or 1280×720
/// with the same 50° vertical field of view, a slow drift with a hand's shake, tilt up to 50°, any roll,
/// defocus, motion blur along the movement, dim and uneven light (a gradient, a dark rim, a soft shadow
/// band), sensor noise and JPEG quality 50 to 80. Each clip (one seed) has its own light, lens and path;
/// a frame depends only on the seed and its index, so clips render on any thread in any order and
/// repeat exactly. Where the page would leave the frame the camera backs off, within its band.
/// </summary>
internal sealed class RealCamera : IDisposable
{
    public const float FieldOfView = 50f;
    public const double FrameRate = 30;

    private readonly Mat m_Desk;
    private readonly RealBand m_Band;
    private readonly int m_Seed;
    private readonly double m_Focal;
    private readonly double m_Scale;
    private readonly double m_Phase;
    private readonly double m_Roll;
    private readonly double m_RollDrift;
    private readonly double m_Tilt;
    private readonly double m_TiltTurn;
    private readonly double m_Fill;
    private readonly double[] m_Periods;
    private readonly double[] m_Phases;
    private readonly double m_Gain;
    private readonly double m_Gradient;
    private readonly double m_GradientAngle;
    private readonly double m_Vignette;
    private readonly double m_ShadowDarkness;
    private readonly double m_ShadowAngle;
    private readonly double m_ShadowWidth;
    private readonly double m_Defocus;
    private readonly double m_Exposure;
    private readonly double m_Noise;
    private readonly double m_Contrast;
    private readonly Scalar m_Paper;
    private readonly PageCover? m_Cover;

    public RealCamera(string desk, Size size, RealBand band, int seed)
    {
        Size = size;
        m_Band = band;
        m_Seed = seed;
        m_Focal = size.Height / 2.0 / Math.Tan(FieldOfView * Math.PI / 360.0);
        m_Scale = size.Height / 480.0;
        var random = new Random(seed);
        m_Phase = random.NextDouble() * 100;
        m_Roll = (random.NextDouble() * 360) - 180;
        m_RollDrift = 5 + (random.NextDouble() * 15);
        m_Tilt = 10 + (random.NextDouble() * 40);
        m_TiltTurn = random.NextDouble() * 2 * Math.PI;
        var (low, high) = Range(band);
        m_Fill = low + ((high - low) * random.NextDouble());
        m_Periods = Enumerable.Range(0, 12).Select(i => i < 6 ? 3.5 + (random.NextDouble() * 5) : 0.3 + (random.NextDouble() * 0.6)).ToArray();
        m_Phases = Enumerable.Range(0, 12).Select(_ => random.NextDouble() * 2 * Math.PI).ToArray();
        m_Gain = 0.35 + (0.65 * random.NextDouble());
        m_Gradient = 0.35 * random.NextDouble();
        m_GradientAngle = random.NextDouble() * 2 * Math.PI;
        m_Vignette = 0.1 + (0.3 * random.NextDouble());
        m_ShadowDarkness = random.Next(2) == 0 ? 0.2 + (0.25 * random.NextDouble()) : 0;
        m_ShadowAngle = random.NextDouble() * Math.PI;
        m_ShadowWidth = 0.08 + (0.15 * random.NextDouble());
        m_Defocus = 1.5 * random.NextDouble();
        m_Exposure = 0.3 + (0.4 * random.NextDouble());
        // Dim light is amplified, and the sensor's noise with it.
        m_Noise = (1.5 + (2.5 * random.NextDouble())) / Math.Sqrt(m_Gain);
        m_Contrast = 0.85 + (0.1 * random.NextDouble());
        m_Paper = new Scalar(8 + random.Next(10), 10 + random.Next(8), 12 + random.Next(6));
        m_Cover = band == RealBand.Covered ? new PageCover(new Random(seed * 31 + 7)) : null;
        using var picture = Cv2.ImRead(desk, ImreadModes.Color);
        m_Desk = new Mat();
        Cv2.Resize(picture, m_Desk, size, 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(m_Desk, m_Desk, new Size(0, 0), 1.5 * m_Scale);
    }

    public Size Size { get; }

    /// <summary>"hand" or "sheet" in the covered band, otherwise null.</summary>
    public string? Cover => m_Cover?.What;

    public void Dispose()
    {
        m_Desk.Dispose();
        m_Cover?.Dispose();
    }

    /// <summary>The band's page heights, seen face-on, as shares of the frame's height.</summary>
    public static (double Low, double High) Range(RealBand band) => band == RealBand.Small ? (0.2, 0.4) : (0.4, 0.9);

    /// <summary>Draws frame <paramref name="index"/> of the clip (at 30 frames a second) with <paramref name="page"/> (or the bare desk when null) into <paramref name="frame"/>.</summary>
    public RealShot Film(Mat? page, int index, Mat frame)
    {
        var t = m_Phase + (index / FrameRate);
        var corners = Corners(t);
        var before = Corners(t - (1 / FrameRate));
        var random = new Random((m_Seed * 7919) + index);
        m_Desk.CopyTo(frame);
        double covered = 0;
        if (page is not null)
        {
            using (var small = Printed(page, corners))
            {
                Point2f[] from = [new(0, 0), new(small.Width, 0), new(small.Width, small.Height), new(0, small.Height)];
                using var homography = Cv2.GetPerspectiveTransform(from, corners);
                Cv2.WarpPerspective(small, frame, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            }

            covered = m_Cover?.Draw(frame, corners, t) ?? 0;
        }

        Light(frame, t);
        Blur(frame, corners, before, t);
        Sensor(frame, random);
        var inFrame = page is not null && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < Size.Width && c.Y < Size.Height);
        return new RealShot(corners, inFrame, covered);
    }

    /// <summary>A smooth wander in -1..1: two slow waves of the clip's own, and the hand's faster shake on top.</summary>
    private double Wave(int which, double t, double shake)
    {
        var slow = (0.6 * Math.Sin((2 * Math.PI * t / m_Periods[which]) + m_Phases[which])) + (0.4 * Math.Sin((2 * Math.PI * t / (m_Periods[(which + 1) % 6] * 1.7)) + m_Phases[(which + 3) % 6]));
        var fast = Math.Sin((2 * Math.PI * t / m_Periods[6 + which]) + m_Phases[6 + which]);
        return slow + (shake * fast);
    }

    /// <summary>The page's corners at <paramref name="t"/>: tilt, roll and distance of the drifting camera, pulled back and shifted to keep the page in view.</summary>
    private Point2f[] Corners(double t)
    {
        var (low, high) = Range(m_Band);
        var tilt = Math.Min(50, m_Tilt * (0.55 + (0.45 * Wave(0, t, 0.03))));
        var turn = m_TiltTurn + (0.8 * Wave(1, t, 0.02));
        var yaw = tilt * Math.Cos(turn);
        var pitch = tilt * Math.Sin(turn);
        var roll = m_Roll + (m_RollDrift * Wave(2, t, 0.05));
        var fill = Math.Clamp(m_Fill + ((high - low) * 0.25 * Wave(3, t, 0.02)), low, high);
        var margin = 0.015 * Size.Height;
        var corners = Project(fill, yaw, pitch, roll, 0, 0);
        for (var i = 0; i < 8; i++)
        {
            var (w, h) = (corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
            var room = Math.Min((Size.Width - (2 * margin)) / w, (Size.Height - (2 * margin)) / h);
            if (room >= 1 || fill <= low)
            {
                break;
            }

            fill = Math.Max(low, fill * room * 0.99);
            corners = Project(fill, yaw, pitch, roll, 0, 0);
        }

        // Off the centre as far as the room around the page allows.
        var distance = 0.297 * m_Focal / (fill * Size.Height);
        var left = corners.Min(c => c.X) - margin;
        var right = Size.Width - margin - corners.Max(c => c.X);
        var top = corners.Min(c => c.Y) - margin;
        var bottom = Size.Height - margin - corners.Max(c => c.Y);
        var sx = 0.8 * Math.Clamp(Wave(4, t, 0.03), -1, 1);
        var sy = 0.8 * Math.Clamp(Wave(5, t, 0.03), -1, 1);
        var dx = Math.Max(0, sx > 0 ? right : left) * sx;
        var dy = Math.Max(0, sy > 0 ? bottom : top) * sy;
        for (var i = 0; i < 5; i++)
        {
            var shifted = Project(fill, yaw, pitch, roll, dx * distance / m_Focal, dy * distance / m_Focal);
            if (shifted.All(c => c.X >= margin && c.Y >= margin && c.X < Size.Width - margin && c.Y < Size.Height - margin))
            {
                return shifted;
            }

            dx /= 2;
            dy /= 2;
        }

        return corners;
    }

    private Point2f[] Project(double fill, double yaw, double pitch, double roll, double shiftX, double shiftY)
    {
        var distance = 0.297 * m_Focal / (fill * Size.Height);
        var rotation = Rotation(yaw, pitch, roll);
        var corners = new (double X, double Y)[] { (-0.105, -0.1485), (0.105, -0.1485), (0.105, 0.1485), (-0.105, 0.1485) };
        return corners.Select(c =>
        {
            var x = (rotation[0, 0] * c.X) + (rotation[0, 1] * c.Y) + shiftX;
            var y = (rotation[1, 0] * c.X) + (rotation[1, 1] * c.Y) + shiftY;
            var z = (rotation[2, 0] * c.X) + (rotation[2, 1] * c.Y) + distance;
            return new Point2f((float)((m_Focal * x / z) + (Size.Width / 2.0)), (float)((m_Focal * y / z) + (Size.Height / 2.0)));
        }).ToArray();
    }

    /// <summary>The page as printed (paper not quite white, ink not quite black), shrunk to about twice its size in the frame so the warp does not alias.</summary>
    private Mat Printed(Mat page, Point2f[] corners)
    {
        double Side(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
        var side = Math.Max(Side(corners[0], corners[3]), Side(corners[1], corners[2]));
        var scale = Math.Min(1.0, 2 * side / page.Height);
        var small = new Mat();
        Cv2.Resize(page, small, new Size(Math.Max(8, (int)(page.Width * scale)), Math.Max(8, (int)(page.Height * scale))), 0, 0, InterpolationFlags.Area);
        small.ConvertTo(small, MatType.CV_8UC3, m_Contrast, 0);
        Cv2.Add(small, m_Paper, small);
        return small;
    }

    private void Light(Mat frame, double t)
    {
        const int Columns = 64;
        var rows = Math.Max(2, Columns * Size.Height / Size.Width);
        var values = new float[rows * Columns];
        var (gs, gc) = Math.SinCos(m_GradientAngle + (0.2 * Wave(0, t * 0.5, 0)));
        var (ss, sc) = Math.SinCos(m_ShadowAngle);
        var band = 0.5 * Wave(1, t * 0.4, 0);
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                double u = (x / (double)(Columns - 1)) - 0.5, v = ((y / (double)(rows - 1)) - 0.5) * rows / Columns;
                var gradient = 1 + (m_Gradient * 2 * ((u * gc) + (v * gs)));
                var rim = 1 - (m_Vignette * ((u * u) + (v * v)) * 3);
                var across = (u * sc) + (v * ss) - band;
                var shadow = 1 - (m_ShadowDarkness * Math.Exp(-(across * across) / (m_ShadowWidth * m_ShadowWidth)));
                values[(y * Columns) + x] = (float)(m_Gain * gradient * rim * shadow);
            }
        }

        using var coarse = new Mat(rows, Columns, MatType.CV_32FC1);
        System.Runtime.InteropServices.Marshal.Copy(values, 0, coarse.Data, values.Length);
        using var light = new Mat();
        Cv2.Resize(coarse, light, Size, 0, 0, InterpolationFlags.Linear);
        using var gains = new Mat();
        Cv2.Merge([light, light, light], gains);
        using var asFloat = new Mat();
        frame.ConvertTo(asFloat, MatType.CV_32FC3);
        Cv2.Multiply(asFloat, gains, asFloat);
        asFloat.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>Motion blur along the page's way across the screen during the exposure, then the lens's breathing defocus.</summary>
    private void Blur(Mat frame, Point2f[] corners, Point2f[] before, double t)
    {
        var dx = corners.Zip(before).Average(c => c.First.X - c.Second.X);
        var dy = corners.Zip(before).Average(c => c.First.Y - c.Second.Y);
        var length = Math.Min(18 * m_Scale, m_Exposure * Math.Sqrt((dx * dx) + (dy * dy)));
        if (length >= 1.5)
        {
            var k = (int)Math.Ceiling(length) | 1;
            using var kernel = new Mat(k, k, MatType.CV_32FC1, Scalar.All(0));
            var norm = Math.Max(1e-6, Math.Sqrt((dx * dx) + (dy * dy)));
            var (ux, uy) = (dx / norm * length / 2, dy / norm * length / 2);
            Cv2.Line(kernel, new Point((k / 2) - ux, (k / 2) - uy), new Point((k / 2) + ux, (k / 2) + uy), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                Cv2.Divide(kernel, Scalar.All(sum), kernel);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
        }

        var defocus = m_Defocus * m_Scale * (0.6 + (0.4 * Wave(2, t * 0.7, 0)));
        if (defocus > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), defocus);
        }
    }

    /// <summary>Sensor noise and the phone's JPEG compression, quality 50 to 80.</summary>
    private void Sensor(Mat frame, Random random)
    {
        using (var noise = new Mat(frame.Size(), MatType.CV_16SC3))
        {
            var generator = new RNG((ulong)random.NextInt64(1, long.MaxValue));
            generator.Fill(noise, DistributionType.Normal, InputArray.Create(Scalar.All(0)), InputArray.Create(Scalar.All(m_Noise)));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }

        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 50 + random.Next(31)));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }

    private static double[,] Rotation(double yaw, double pitch, double roll)
    {
        static double Rad(double degrees) => degrees * Math.PI / 180;
        var (sy, cy) = Math.SinCos(Rad(yaw));
        var (sp, cp) = Math.SinCos(Rad(pitch));
        var (sr, cr) = Math.SinCos(Rad(roll));
        double[,] ry = { { cy, 0, sy }, { 0, 1, 0 }, { -sy, 0, cy } };
        double[,] rx = { { 1, 0, 0 }, { 0, cp, -sp }, { 0, sp, cp } };
        double[,] rz = { { cr, -sr, 0 }, { sr, cr, 0 }, { 0, 0, 1 } };
        var m = new double[3, 3];
        var inner = new double[3, 3];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                inner[r, c] = (rx[r, 0] * ry[0, c]) + (rx[r, 1] * ry[1, c]) + (rx[r, 2] * ry[2, c]);
            }
        }

        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[r, c] = (rz[r, 0] * inner[0, c]) + (rz[r, 1] * inner[1, c]) + (rz[r, 2] * inner[2, c]);
            }
        }

        return m;
    }
}
