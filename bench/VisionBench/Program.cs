using System.Diagnostics;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;

var folder = Path.Combine(Path.GetTempPath(), "vision-sanity");
var sw = Stopwatch.StartNew();
var dataset = SyntheticDataset.Write(folder, int.Parse(args.Length > 0 ? args[0] : "5"));
Console.WriteLine($"dataset {sw.ElapsedMilliseconds} ms");
sw.Restart();
using var recognizer = new ImageTargetRecognizer(dataset);
Console.WriteLine($"models {sw.ElapsedMilliseconds} ms");
using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false });
camera.Open(dataset);
using var frame = new Mat();
for (var p = 0; p < dataset.Targets.Count; p++)
{
    camera.SelectPage(p);
    for (var i = 0; i < 40; i++)
    {
        var t = camera.Read(frame);
        if (p == 0 && i == 0) Cv2.ImWrite("/tmp/vision-frame.png", frame);
        var r = recognizer.Process(frame, t, camera.VerticalFieldOfView);
        var shot = camera.LastShot!;
        var mine = r.Pages.FirstOrDefault(x => x.Name == shot.PageName);
        var err = mine?.Corners is { } c ? c.Zip(shot.Corners!).Max(z => (z.First - z.Second).Length()) : float.NaN;
        if (i < 3 || i % 10 == 0)
            Console.WriteLine($"page {p} frame {i}: {string.Join(",", r.Pages.Select(x => x.Name + ":" + x.Status))} err={err:F2} det={r.DetectionMilliseconds:F1} track={r.TrackingMilliseconds:F1} view={shot.View}");
    }
}
