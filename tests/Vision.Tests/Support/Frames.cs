/*
 * Gives the tests their virtual cameras, fixed or moving, and a single step that reads a frame,
 * recognises it and returns the result with the shot's true values.
 */
using System.Numerics;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace Vision.Tests.Support;

/// <summary>Runs virtual-camera frames through a recogniser the way the tracker's thread does, without the thread.</summary>
internal static class Frames
{
    public static (RecognitionResult Result, VirtualShot Shot) Next(VirtualCamera camera, ImageTargetRecognizer recognizer)
    {
        using var frame = new Mat();
        // LastShot describes the latest Read, so the camera must not be read again before it is
        // taken.
        var time = camera.Read(frame);
        return (recognizer.Process(frame, time, camera.VerticalFieldOfView), camera.LastShot!);
    }

    /// <summary>
    /// Corners are paired by index, so both arrays must list them in the same order.
    /// </summary>
    public static float WorstCornerError(Vector2[] found, Vector2[] truth) => found.Zip(truth).Max(p => (p.First - p.Second).Length());

    public static VirtualCamera Still(VirtualView view, int? page = 0) =>
        new(new VirtualCameraOptions { RealTime = false, FixedView = view, InitialPage = page });

    public static VirtualCamera Moving(int? page = 0, int seed = 1) =>
        new(new VirtualCameraOptions { RealTime = false, InitialPage = page, Seed = seed });
}
