using OpenCvSharp;

namespace VisionBench;

/// <summary>How bad the camera is: the faults a phone filming a print shows, each up to its limit.</summary>
internal sealed record CameraFaults(double MaxTilt, double MaxMotionBlur, double MaxDefocus, double Noise, int MinJpegQuality, double HandShare)
{
    /// <summary>Perspective up to 45°, a few pixels of motion blur, slight defocus, some noise, a hand now and then.</summary>
    public static CameraFaults Mild => new(45, 4, 1.0, 3, 75, 0.3);

    /// <summary>Perspective up to 60°, strong blur and defocus, heavy noise and compression, a hand often.</summary>
    public static CameraFaults Hard => new(60, 12, 2.2, 7, 35, 0.5);
}

/// <summary>
/// Films a printed page lying on a desk with a hand-held 640×480 camera (50° vertical field of view)
/// and its faults: perspective, motion blur along the camera's movement, defocus, uneven light,
/// sensor noise, JPEG compression and a hand over part of the page. Says where the page's corners are.
/// </summary>
internal sealed class FaultyCamera : IDisposable
{
    public const int Width = 640;
    public const int Height = 480;
    public const float FieldOfView = 50f;

    private readonly Random m_Random;
    private readonly CameraFaults m_Faults;
    private readonly Mat m_Desk;
    private readonly double m_Focal = Height / 2.0 / Math.Tan(FieldOfView * Math.PI / 360.0);
    private readonly double m_Phase;
    private readonly int m_Seed;
    private Point2f[]? m_PreviousCorners;

    public FaultyCamera(string desk, CameraFaults faults, int seed)
    {
        m_Random = new Random(seed);
        m_Seed = seed;
        m_Faults = faults;
        m_Phase = m_Random.NextDouble() * 100;
        using var picture = Cv2.ImRead(desk, ImreadModes.Color);
        m_Desk = new Mat();
        Cv2.Resize(picture, m_Desk, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(m_Desk, m_Desk, new Size(0, 0), 1.5);
    }

    /// <summary>The tilt of the page against the camera's axis in the last frame, in degrees.</summary>
    public double LastTilt { get; private set; }

    /// <summary>
    /// Draws the frame at <paramref name="time"/> seconds with <paramref name="page"/> (or only the
    /// desk when null) into <paramref name="frame"/>; returns the page's corners when all four are in the frame.
    /// </summary>
    public Point2f[]? Film(Mat? page, double time, Mat frame)
    {
        m_Desk.CopyTo(frame);
        Point2f[]? corners = null;
        var t = time + m_Phase;
        if (page is not null)
        {
            corners = Project(t);
            using var small = Prefiltered(page, corners);
            var from = new[] { new Point2f(0, 0), new Point2f(small.Width, 0), new Point2f(small.Width, small.Height), new Point2f(0, small.Height) };
            using var homography = Cv2.GetPerspectiveTransform(from, corners);
            Cv2.WarpPerspective(small, frame, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            // The hand stays for a while: two-second spells, each with or without it, in its own place.
            var spell = (int)Math.Floor(t / 2);
            var hand = new Random(m_Seed * 7919 + spell);
            if (hand.NextDouble() < m_Faults.HandShare)
            {
                Hand(hand, frame, corners);
            }
        }

        Faults(frame, corners, t);
        m_PreviousCorners = corners;
        return corners is not null && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < Width && c.Y < Height) ? corners : null;
    }

    public void Dispose() => m_Desk.Dispose();

    /// <summary>The page's corners for a camera drifting smoothly over it: tilt within the limit, some roll, distance and shift.</summary>
    private Point2f[] Project(double t)
    {
        var limit = m_Faults.MaxTilt;
        var yaw = limit * Math.Sin((2 * Math.PI * t / 7.3) + 0.4);
        var pitch = limit * Math.Sin((2 * Math.PI * t / 5.1) + 1.9);
        var tilt = Math.Sqrt((yaw * yaw) + (pitch * pitch));
        if (tilt > limit)
        {
            yaw *= limit / tilt;
            pitch *= limit / tilt;
        }

        LastTilt = Math.Min(tilt, limit);
        var roll = 25 * Math.Sin(2 * Math.PI * t / 11.7);
        // The page's height fills 45 % to 85 % of the frame's when seen face-on.
        var fill = 0.65 + (0.2 * Math.Sin((2 * Math.PI * t / 6.7) + 0.8));
        var distance = 0.297 * m_Focal / (fill * Height);
        var shiftX = 0.04 * Math.Sin(2 * Math.PI * t / 4.3);
        var shiftY = 0.03 * Math.Sin((2 * Math.PI * t / 3.7) + 2.1);
        var rotation = Engine.Vision.CameraRotation.Of(yaw, pitch, roll);
        var corners = new (double X, double Y)[] { (-0.105, -0.1485), (0.105, -0.1485), (0.105, 0.1485), (-0.105, 0.1485) };
        return corners.Select(c =>
        {
            var x = (rotation[0, 0] * c.X) + (rotation[0, 1] * c.Y) + shiftX;
            var y = (rotation[1, 0] * c.X) + (rotation[1, 1] * c.Y) + shiftY;
            var z = (rotation[2, 0] * c.X) + (rotation[2, 1] * c.Y) + distance;
            return new Point2f((float)((m_Focal * x / z) + (Width / 2.0)), (float)((m_Focal * y / z) + (Height / 2.0)));
        }).ToArray();
    }

    /// <summary>The page shrunk to about twice its size in the frame first, so the warp does not alias fine print.</summary>
    private static Mat Prefiltered(Mat page, Point2f[] corners)
    {
        var side = Math.Max(Distance(corners[0], corners[3]), Distance(corners[1], corners[2]));
        var scale = Math.Min(1.0, 2 * side / page.Height);
        var small = new Mat();
        Cv2.Resize(page, small, new Size(Math.Max(8, (int)(page.Width * scale)), Math.Max(8, (int)(page.Height * scale))), 0, 0, InterpolationFlags.Area);
        return small;
    }

    /// <summary>A hand reaching in over one edge of the page: a palm and four fingers, skin-coloured with a soft shadow.</summary>
    private static void Hand(Random random, Mat frame, Point2f[] corners)
    {
        var edge = random.Next(4);
        var along = 0.2 + (0.6 * random.NextDouble());
        var a = corners[edge];
        var b = corners[(edge + 1) % 4];
        var at = new Point2f(a.X + ((b.X - a.X) * (float)along), a.Y + ((b.Y - a.Y) * (float)along));
        var centre = new Point2f((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var inward = new Point2f(centre.X - at.X, centre.Y - at.Y);
        var length = Math.Max(1, Math.Sqrt((inward.X * inward.X) + (inward.Y * inward.Y)));
        var side = Distance(a, b);
        var reach = (0.15 + (0.25 * random.NextDouble())) * length;
        var palm = new Point((int)(at.X - (inward.X / length * side * 0.15)), (int)(at.Y - (inward.Y / length * side * 0.15)));
        var angle = Math.Atan2(inward.Y, inward.X) * 180 / Math.PI;
        var skin = new Scalar(95 + random.Next(40), 130 + random.Next(40), 190 + random.Next(50));
        var size = new Size((int)(side * 0.22), (int)(side * 0.17));
        Cv2.Ellipse(frame, new Point(palm.X + 4, palm.Y + 6), size, angle, 0, 360, Scalar.All(30), -1, LineTypes.AntiAlias);
        Cv2.Ellipse(frame, palm, size, angle, 0, 360, skin, -1, LineTypes.AntiAlias);
        for (var f = 0; f < 4; f++)
        {
            var spread = (f - 1.5) * 0.28;
            var direction = Math.Atan2(inward.Y, inward.X) + spread;
            var finger = reach * (f is 1 or 2 ? 1.0 : 0.8);
            var tip = new Point((int)(palm.X + (Math.Cos(direction) * (finger + (side * 0.15)))), (int)(palm.Y + (Math.Sin(direction) * (finger + (side * 0.15)))));
            Cv2.Line(frame, palm, tip, skin, Math.Max(3, (int)(side * 0.07)), LineTypes.AntiAlias);
        }
    }

    private void Faults(Mat frame, Point2f[]? corners, double t)
    {
        // Uneven light: a gradient across the frame and a darker rim.
        using (var coarse = new Mat(60, 80, MatType.CV_32FC1))
        using (var light = new Mat())
        {
            var (sin, cos) = Math.SinCos(t * 0.3);
            var strength = 0.25 + (0.15 * Math.Sin(t * 0.7));
            var values = new float[60 * 80];
            for (var y = 0; y < 60; y++)
            {
                for (var x = 0; x < 80; x++)
                {
                    double u = (x - 40) / 80.0, v = (y - 30) / 80.0;
                    var rim = ((u * u) + (v * v)) * 4;
                    values[(y * 80) + x] = (float)((1 + (strength * ((u * cos) + (v * sin)) * 2)) * (1 - (0.25 * rim)));
                }
            }

            System.Runtime.InteropServices.Marshal.Copy(values, 0, coarse.Data, values.Length);
            Cv2.Resize(coarse, light, new Size(Width, Height), 0, 0, InterpolationFlags.Linear);
            using var gains = new Mat();
            Cv2.Merge([light, light, light], gains);
            using var asFloat = new Mat();
            frame.ConvertTo(asFloat, MatType.CV_32FC3);
            Cv2.Multiply(asFloat, gains, asFloat);
            asFloat.ConvertTo(frame, MatType.CV_8UC3);
        }

        // Motion blur along the way the page moved on the screen since the last frame, at least a little.
        var blur = m_Faults.MaxMotionBlur * (0.5 + (0.5 * Math.Sin((t * 1.3) + 0.5)));
        var dx = 1.0;
        var dy = 0.0;
        if (corners is not null && m_PreviousCorners is not null)
        {
            dx = corners.Zip(m_PreviousCorners).Average(c => c.First.X - c.Second.X);
            dy = corners.Zip(m_PreviousCorners).Average(c => c.First.Y - c.Second.Y);
            blur = Math.Min(m_Faults.MaxMotionBlur, Math.Max(blur * 0.5, Math.Sqrt((dx * dx) + (dy * dy)) * 1.5));
        }

        if (blur >= 1.5)
        {
            var k = (int)Math.Ceiling(blur) | 1;
            using var kernel = new Mat(k, k, MatType.CV_32FC1, Scalar.All(0));
            var norm = Math.Max(1e-6, Math.Sqrt((dx * dx) + (dy * dy)));
            Cv2.Line(kernel, new Point((k / 2) - (dx / norm * blur / 2), (k / 2) - (dy / norm * blur / 2)), new Point((k / 2) + (dx / norm * blur / 2), (k / 2) + (dy / norm * blur / 2)), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                Cv2.Divide(kernel, Scalar.All(sum), kernel);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
        }

        // Defocus, breathing in and out.
        var defocus = m_Faults.MaxDefocus * (0.5 + (0.5 * Math.Sin((t * 0.9) + 2.0)));
        if (defocus > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), defocus);
        }

        // Sensor noise.
        using (var noise = new Mat(Height, Width, MatType.CV_16SC3))
        {
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(m_Faults.Noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }

        // The phone's compression.
        var quality = m_Faults.MinJpegQuality + m_Random.Next(Math.Max(1, 95 - m_Faults.MinJpegQuality));
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
