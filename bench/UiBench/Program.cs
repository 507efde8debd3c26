/*
 * Compares the frame times of an engine scene with those of a hand-written drawing loop and prints
 * medians, 99th percentiles and their ratios. It writes a generated scene into a temporary folder,
 * loads it through the engine's content source, and then measures both variants one after the
 * other in the same open window. The exit code is 1 without a display or when the scene fails to
 * load, and 0 otherwise.
 */
using System.Numerics;
using BenchSupport;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Scenes;
using Raylib_cs;
using UiBench;

// Frame time of a 500-tile UI drawn by the engine against a bare loop drawing the same rectangles
// and strings straight through the library, in one run, in one window.
const int Tiles = 500;
var frames = args.Contains("--quick") ? 120 : 600;
const int WarmUp = 30;

if (!WindowHost.HasDisplay)
{
    Console.Error.WriteLine("The UI bench needs a display: run it under xvfb-run (see bench/README.md).");
    return 1;
}

var folder = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(folder, "scenes"));
File.WriteAllText(Path.Combine(folder, "scenes", "Tiles.scene.json"), TileScene.Build(Tiles));
try
{
    var log = new Logger(new ConsoleLogSink());
    var graphics = new RaylibGraphics(log);
    var context = new EngineContext(new EngineOptions { Log = log, Graphics = graphics, ContentSources = [new FolderContentSource(folder)] })
    {
        TargetFrameRate = 0,
    };
    FrameTimes engine;
    FrameTimes bare;
    // With vertical sync on, both variants would wait for the display and their times would say
    // little about the drawing work.
    using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 1280, Height = 720, Resizable = false, VSync = false }))
    {
        var load = context.Scenes.LoadSceneAsync("Tiles");
        // The load gets this one step to finish; the result is checked right after it, before
        // anything is measured.
        window.Step();
        if (!load.Succeeded)
        {
            Console.Error.WriteLine(load.Error);
            return 1;
        }

        engine = FrameTimes.Measure(WarmUp, frames, window.Step);
        // Stays inside the using block because the bare loop draws into the window opened there.
        bare = FrameTimes.Measure(WarmUp, frames, () => DrawBare(graphics));
    }

    Console.WriteLine($"UI bench: {Tiles} tiles (image, text, button), {frames} frames after {WarmUp} of warm-up, 1280x720");
    Console.WriteLine($"  engine        median {engine.Median,7:F3} ms   p99 {engine.P99,7:F3} ms");
    Console.WriteLine($"  bare library  median {bare.Median,7:F3} ms   p99 {bare.P99,7:F3} ms");
    // A ratio of 2.00 means that the engine's frame takes twice as long as the bare one.
    Console.WriteLine($"  ratio engine/bare: median {engine.Median / bare.Median:F2}   p99 {engine.P99 / bare.P99:F2}");
    return 0;
}
finally
{
    // Runs on the early return after a failed load too, so the generated scene is removed either
    // way.
    Directory.Delete(folder, recursive: true);
}

static void DrawBare(RaylibGraphics graphics)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    for (var i = 0; i < Tiles; i++)
    {
        // The extra 2 pixels match the grid's spacing in TileScene. Tile 27 falls in column 2 of
        // row 1, so x is 2 * 50 = 100 and y is 1 * 36 = 36.
        var x = i % TileScene.Columns * (TileScene.TileWidth + 2);
        var y = i / TileScene.Columns * (TileScene.TileHeight + 2);
        Raylib.DrawRectangle(x, y, TileScene.TileWidth, TileScene.TileHeight, new Color(42, 74, 106, 255));
        graphics.DrawText("Tile " + i, new Vector2(x + 4, y + 10), 12, Engine.Rendering.Color.White);
    }

    Raylib.EndDrawing();
}
