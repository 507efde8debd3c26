/*
 * Builds one bundle, stores it in the bundle cache of an engine rooted in a temporary folder, and
 * compares the median time to read the cached file whole with the time to open it as a bundle.
 * Both timings use the path the cache returns, so the file must be written, hashed and stored
 * first. A failed Store returns 1, and the finally still removes the folder.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;

// Opening a 64 MB bundle from the bundle cache against reading the same file's bytes raw, in one run.
const int Rounds = 5;
var size = args.Contains("--quick") ? 16 << 20 : 64 << 20;
var folder = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var log = new Logger();
    var context = new EngineContext(new EngineOptions
    {
        Log = log,
        Device = new Device(new DeviceOptions { DataDirectory = folder }, log, new RecordingUrlOpener()),
    });

    var download = Path.Combine(folder, "download");
    WriteBundle(download, size);
    var hash = Hash128.Compute(File.OpenRead(download));
    if (!context.Bundles.Store("big", hash, download, out var error))
    {
        Console.Error.WriteLine(error);
        return 1;
    }

    var path = context.Bundles.GetCachedPath("big", hash)!;
    var raw = Median(() => _ = File.ReadAllBytes(path));
    // The unload is part of the timed action, so its cost counts towards opening.
    var open = Median(() => ContentBundle.LoadFromFile(context, path).Unload(true));

    Console.WriteLine($"Bundle bench: a {size >> 20} MB bundle in the cache, median of {Rounds} rounds");
    Console.WriteLine($"  read raw        {raw,8:F1} ms");
    Console.WriteLine($"  open as bundle  {open,8:F1} ms");
    Console.WriteLine($"  ratio bundle/raw: {open / raw:F2}");
    return 0;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static double Median(Action action)
{
    // An untimed first call keeps JIT compilation and first-use costs out of the rounds.
    action();
    var times = new List<double>();
    for (var i = 0; i < Rounds; i++)
    {
        var clock = Stopwatch.StartNew();
        action();
        times.Add(clock.Elapsed.TotalMilliseconds);
    }

    times.Sort();
    // With 5 rounds this is index 2, the third fastest.
    return times[times.Count / 2];
}

static void WriteBundle(string path, int size)
{
    // Disposal runs in reverse order on return, and closing the archive writes its directory, so
    // the zip is complete only once this method has ended.
    using var file = File.Create(path);
    using var zip = new ZipArchive(file, ZipArchiveMode.Create);
    // Closed before the payload is opened, since an archive being created allows one open entry at
    // a time.
    using (var index = zip.CreateEntry("bundle.json").Open())
    {
        index.Write(Encoding.UTF8.GetBytes("""{"name": "big", "assets": [{"name": "payload", "kind": "text", "entry": "payload.txt"}]}"""));
    }

    // Stored, not compressed: what a bundle of pictures and video looks like to the reader.
    using var payload = zip.CreateEntry("payload.txt", CompressionLevel.NoCompression).Open();
    var chunk = new byte[1 << 20];
    new Random(7).NextBytes(chunk);
    // Repeats one chunk, 16 or 64 times; a size that is not a whole number of MiB would be rounded
    // up.
    for (var written = 0; written < size; written += chunk.Length)
    {
        payload.Write(chunk);
    }
}
