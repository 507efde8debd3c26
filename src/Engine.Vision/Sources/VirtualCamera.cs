using System.Numerics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Synthetic;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// A camera that films a desk on which one dataset page lies (or none), moving slowly around it:
/// it orbits and tilts up to about 35° and comes closer and goes back. It knows where the page
/// truly is in every frame it draws, so tests and benchmarks can check the recogniser against it.
/// <see cref="SelectPage(int?)"/> may be called from any thread; drawing happens on the reading thread.
/// </summary>
public sealed class VirtualCamera : ICameraSource
{
    private const float MaxTilt = 35f;
    private const int NoiseFrames = 4;

    private readonly VirtualDesk m_Desk;
    private readonly Mat[] m_Noise = new Mat[NoiseFrames];
    private readonly Mat m_Vignette;
    private readonly object m_Gate = new();
    private readonly FramePacer m_Pacer;
    private Mat[] m_Pages = [];
    private string[] m_Names = [];
    private float[] m_Extents = [];
    private Size[] m_PixelSizes = [];
    private Mat? m_Decoy;
    private Mat? m_DeskWithPage;
    private int m_DrawnPage = int.MinValue;
    private int m_Selected;
    private long m_FrameIndex;
    private DeskChange? m_LastChange;

    public VirtualCamera(VirtualCameraOptions? options = null)
    {
        Options = options ?? new VirtualCameraOptions();
        m_Selected = Options.InitialPage ?? -1;
        m_Desk = new VirtualDesk(Options.Seed);
        m_Pacer = new FramePacer(Options.FramesPerSecond);
        // Seeded here rather than from OpenCV's per-thread generator, so the same options give the same frames.
        var random = new Random(Options.Seed);
        for (var i = 0; i < NoiseFrames; i++)
        {
            m_Noise[i] = SensorNoise(random, Options.Width, Options.Height);
        }

        m_Vignette = MakeVignette(Options.Width, Options.Height);
    }

    public VirtualCameraOptions Options { get; }

    public string Description => "the virtual camera";

    public float VerticalFieldOfView => Options.VerticalFieldOfView;

    /// <summary>The chosen page's index in dataset order, or null for none.</summary>
    public int? SelectedPage
    {
        get
        {
            var selected = Volatile.Read(ref m_Selected);
            return selected >= 0 ? selected : null;
        }
    }

    /// <summary>The dataset's page names, once opened.</summary>
    public IReadOnlyList<string> PageNames => m_Names;

    /// <summary>What the last frame read showed.</summary>
    public VirtualShot? LastShot { get; private set; }

    /// <summary>The first picture read that showed the desk as it is now; null before the first. May be read from any thread.</summary>
    public DeskChange? LastChange => Volatile.Read(ref m_LastChange);

    /// <summary>Lays the page with this index (dataset order) on the desk, or none; false when there is no such page.</summary>
    public bool SelectPage(int? index)
    {
        lock (m_Gate)
        {
            if (index is { } i && (i < 0 || (m_Names.Length > 0 && i >= m_Names.Length)))
            {
                return false;
            }

            Volatile.Write(ref m_Selected, index ?? -1);
            return true;
        }
    }

    /// <summary>Lays the page with this name on the desk, or none for null; false when the dataset has no such page.</summary>
    public bool SelectPage(string? name)
    {
        if (name is null)
        {
            return SelectPage((int?)null);
        }

        var index = Array.IndexOf(m_Names, name);
        return index >= 0 && SelectPage(index);
    }

    public void Open(TrackingDataset dataset)
    {
        var pages = new List<Mat>();
        foreach (var target in dataset.Targets)
        {
            var picture = Cv2.ImDecode(target.Image, ImreadModes.Color);
            if (picture.Empty())
            {
                picture.Dispose();
                pages.ForEach(p => p.Dispose());
                throw new CameraSourceException($"The virtual camera cannot draw the target {target.Name}: its picture {target.ImageFile} is not a readable PNG or JPEG image.");
            }

            pages.Add(picture);
        }

        lock (m_Gate)
        {
            m_Pages = pages.ToArray();
            m_Names = dataset.Targets.Select(t => t.Name).ToArray();
            m_Extents = dataset.Targets.Select(t => Extent(t.Width, t.Height)).ToArray();
            m_PixelSizes = dataset.Targets.Select(t => PixelSize(t.Width, t.Height)).ToArray();
            if (m_Selected >= m_Names.Length)
            {
                m_Selected = -1;
            }
        }
    }

    public double Read(Mat frame)
    {
        var time = Options.RealTime ? m_Pacer.WaitForNext() : m_FrameIndex / Options.FramesPerSecond;
        var before = LastShot;
        LastShot = Render(Options.FixedView ?? ViewAt(time), frame);
        if (before is null || before.PageIndex != LastShot.PageIndex)
        {
            Volatile.Write(ref m_LastChange, new DeskChange(LastShot.PageIndex, time, System.Diagnostics.Stopwatch.GetTimestamp()));
        }

        return time;
    }

    /// <summary>The slow path the camera follows: an orbit and tilt up to about 35°, a little roll, distance between 1.5 and 2.3 page extents.</summary>
    public static VirtualView ViewAt(double seconds)
    {
        var yaw = 26 * Math.Sin(2 * Math.PI * seconds / 13);
        var pitch = 26 * Math.Sin((2 * Math.PI * seconds / 9.1) + 0.7);
        var tilt = Math.Sqrt((yaw * yaw) + (pitch * pitch));
        if (tilt > MaxTilt)
        {
            yaw *= MaxTilt / tilt;
            pitch *= MaxTilt / tilt;
        }

        return new VirtualView(
            (float)yaw,
            (float)pitch,
            (float)(8 * Math.Sin(2 * Math.PI * seconds / 17)),
            (float)(1.9 + (0.4 * Math.Sin((2 * Math.PI * seconds / 11) + 1.3))),
            (float)(0.12 * Math.Sin(2 * Math.PI * seconds / 15)),
            (float)(0.08 * Math.Sin((2 * Math.PI * seconds / 10) + 2)));
    }

    /// <summary>Draws the desk as seen from <paramref name="view"/> into <paramref name="frame"/> and says where the page is.</summary>
    public VirtualShot Render(VirtualView view, Mat frame)
    {
        var selected = SelectedPage;
        EnsureDesk(selected);
        var extent = selected is { } s ? m_Extents[s] : m_Extents.Length > 0 ? m_Extents[0] : 1f;
        var rotation = CameraRotation.Of(view.Yaw, view.Pitch, view.Roll);
        double[] translation = [view.OffsetX * extent, view.OffsetY * extent, view.Distance * extent];
        var camera = PoseSolver.CameraMatrix(new Size(Options.Width, Options.Height), Options.VerticalFieldOfView);

        // Page plane (x right, y down the page, units) to picture: K·[r1 r2 t]; desk pixels to plane first.
        var unitsPerPixel = extent / VirtualDesk.PixelsPerExtent;
        var centre = m_Desk.Centre;
        var planeToImage = PlaneToImage(camera, rotation, translation);
        var deskToPlane = new Homography([unitsPerPixel, 0, -centre.X * unitsPerPixel, 0, unitsPerPixel, -centre.Y * unitsPerPixel, 0, 0, 1]);
        using (var cv = new CvArrays())
        using (var matrix = planeToImage.After(deskToPlane).ToMat())
        {
            Cv2.WarpPerspective(cv.In(m_DeskWithPage!), cv.Out(frame), cv.In(matrix), new Size(Options.Width, Options.Height), InterpolationFlags.Linear, BorderTypes.Replicate);
        }

        Film(frame);
        if (selected is not { } index)
        {
            return new VirtualShot(null, null, null, null, view);
        }

        var halfWidth = extent * m_PixelSizes[index].Width / VirtualDesk.PixelsPerExtent / 2;
        var halfHeight = extent * m_PixelSizes[index].Height / VirtualDesk.PixelsPerExtent / 2;
        var corners = new[] { new Point2f(-halfWidth, -halfHeight), new Point2f(halfWidth, -halfHeight), new Point2f(halfWidth, halfHeight), new Point2f(-halfWidth, halfHeight) }
            .Select(c => planeToImage.Apply(c)).Select(c => new Vector2(c.X, c.Y)).ToArray();
        return new VirtualShot(index, m_Names[index], corners, PoseSolver.ToEngine(rotation, translation), view);
    }

    public void Dispose()
    {
        m_Desk.Dispose();
        m_Vignette.Dispose();
        m_DeskWithPage?.Dispose();
        m_Decoy?.Dispose();
        foreach (var mat in m_Noise.Concat(m_Pages))
        {
            mat.Dispose();
        }
    }

    private void EnsureDesk(int? selected)
    {
        var key = selected ?? -1;
        if (m_DeskWithPage is not null && m_DrawnPage == key)
        {
            return;
        }

        m_DeskWithPage?.Dispose();
        if (selected is { } index)
        {
            m_DeskWithPage = m_Desk.WithPage(m_Pages[index], m_PixelSizes[index]);
        }
        else if (Options.DecoyWhenEmpty)
        {
            var size = m_PixelSizes.Length > 0 ? m_PixelSizes[0] : new Size(VirtualDesk.PixelsPerExtent * 707 / 1000, VirtualDesk.PixelsPerExtent);
            m_Decoy ??= SyntheticPage.Draw((Options.Seed * 7919) + 99, size.Width, size.Height);
            m_DeskWithPage = m_Desk.WithPage(m_Decoy, size);
        }
        else
        {
            m_DeskWithPage = m_Desk.WithPage(null, default);
        }

        m_DrawnPage = key;
    }

    /// <summary>What a cheap camera adds: uneven light, a slowly breathing exposure, softness and sensor noise.</summary>
    private void Film(Mat frame)
    {
        var exposure = 0.92 + (0.08 * Math.Sin(m_FrameIndex * 0.05));
        using var cv = new CvArrays();
        Cv2.Multiply(cv.In(frame), cv.In(m_Vignette), cv.Out(frame), exposure / 255.0);
        Cv2.GaussianBlur(cv.In(frame), cv.Out(frame), new Size(3, 3), 0.7);
        Cv2.AddWeighted(cv.In(frame), 1, cv.In(m_Noise[m_FrameIndex % NoiseFrames]), 1, -128, cv.Out(frame));
        m_FrameIndex++;
    }

    private float Extent(float width, float height) => Math.Max(height, width * Options.Height / Options.Width);

    private Size PixelSize(float width, float height)
    {
        var extent = Extent(width, height);
        return new Size((int)Math.Round(width / extent * VirtualDesk.PixelsPerExtent), (int)Math.Round(height / extent * VirtualDesk.PixelsPerExtent));
    }

    private static Homography PlaneToImage(double[,] k, double[,] r, double[] t)
    {
        double[,] rt = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        var m = CameraRotation.Multiply(k, rt);
        return new Homography([m[0, 0], m[0, 1], m[0, 2], m[1, 0], m[1, 1], m[1, 2], m[2, 0], m[2, 1], m[2, 2]]);
    }

    /// <summary>Gaussian-like noise of about 3.5 grey levels around 128, added and taken off again per frame.</summary>
    private static Mat SensorNoise(Random random, int width, int height)
    {
        var bytes = new byte[width * height * 3];
        for (var i = 0; i < bytes.Length; i++)
        {
            // The sum of four uniform numbers is close enough to a bell curve for a camera's grain.
            var sum = random.Next(256) + random.Next(256) + random.Next(256) + random.Next(256);
            bytes[i] = (byte)Math.Clamp(128 + ((sum - 510) * 3.5 / 147.8), 0, 255);
        }

        var noise = new Mat(height, width, MatType.CV_8UC3);
        MatBytes.Write(noise, bytes);
        return noise;
    }

    private static Mat MakeVignette(int width, int height)
    {
        var vignette = new Mat(height, width, MatType.CV_8UC3);
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = (x - (width * 0.4)) / width;
                var dy = (y - (height * 0.45)) / height;
                var light = (byte)Math.Clamp(255 * (1.08 - (0.55 * ((dx * dx) + (dy * dy))) - (0.08 * x / width)), 0, 255);
                var at = ((y * width) + x) * 3;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = light;
            }
        }

        MatBytes.Write(vignette, pixels);

        return vignette;
    }
}
