/*
 * Measures how well recorded footage is recognised against a tracking dataset. Run checks the
 * output path and opens dataset, footage and recogniser before it touches the output, then lets
 * Write fill the file through AtomicFile. Write feeds the frames to the recogniser in order, emits
 * a line for each and updates one PageTally per page. The recogniser, the tallies and the last
 * known corners carry state from frame to frame, so frames cannot be skipped or reordered.
 * Expected failures of the libraries are turned into ContentToolException on the way.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Storage;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace ContentTool.Checking;

/// <summary>
/// Runs the viewer's recogniser over recorded footage of printed pages, frame after frame with the
/// viewer's settings, and writes what it reported for every frame as one JSON object per line.
/// </summary>
internal static class RecognitionCheck
{
    // The camera sources' own default; it only shapes poses, which the report leaves out.
    private const float VerticalFieldOfView = 50f;

    /// <summary>Checks the footage and writes <paramref name="output"/>; on any error nothing is left at that path.</summary>
    public static CheckSummary Run(string datasetPath, string cameraPath, string output)
    {
        var target = Path.GetFullPath(output);
        if (Directory.Exists(target))
        {
            throw new ContentToolException($"The output {output} is a folder; name a file such as check.jsonl.");
        }

        // Only a root path has no parent, and a root is a folder, which the test above has already
        // refused.
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
        {
            throw new ContentToolException($"The folder {folder} for the output does not exist.");
        }

        TrackingDataset dataset;
        try
        {
            dataset = TrackingDataset.Load(datasetPath);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentToolException(ex.Message);
        }

        // Without this test an empty dataset would run through the whole footage and report on no
        // page.
        if (dataset.Targets.Count == 0)
        {
            throw new ContentToolException($"The tracking dataset {datasetPath} holds no pages.");
        }

        using var footage = Open(cameraPath);
        using var recognizer = Prepare(dataset);
        // Assigned inside the callback, so the result is there once Replace has returned; an
        // exception from Write leaves Run before the return.
        CheckSummary? summary = null;
        AtomicFile.Replace(target, file => summary = Write(recognizer, footage, file));
        return summary!;
    }

    private static RecordedFootage Open(string cameraPath)
    {
        try
        {
            return RecordedFootage.Open(cameraPath);
        }
        catch (CameraSourceException ex)
        {
            throw new ContentToolException(ex.Message);
        }
    }

    private static ImageTargetRecognizer Prepare(TrackingDataset dataset)
    {
        try
        {
            return new ImageTargetRecognizer(dataset);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentToolException(ex.Message);
        }
    }

    private static CheckSummary Write(ImageTargetRecognizer recognizer, RecordedFootage footage, Stream file)
    {
        // Taken from the recogniser's page names, so pages that are never seen still appear in the
        // summary.
        var tallies = recognizer.PageNames.Select(n => new PageTally(n)).ToArray();
        // Corners by page name, kept for the whole run so that a page without a fresh measurement
        // can repeat its last ones.
        var lastCorners = new Dictionary<string, Vector2[]>(StringComparer.Ordinal);
        var frames = 0;
        using (var json = new Utf8JsonWriter(file))
        using (var frame = new Mat())
        {
            // One Mat is refilled for each picture. During the loop frames is the number of the
            // current frame, from 0; after it, the count.
            while (ReadNext(footage, frame, out var time))
            {
                var result = recognizer.Process(frame, time, VerticalFieldOfView);
                json.WriteStartObject();
                json.WriteNumber("frame", frames);
                json.WriteNumber("time", Math.Round(time, 4));
                json.WriteStartArray("pages");
                foreach (var page in result.Pages)
                {
                    // A page held at its last pose was not measured in this frame: it stands where it was last seen.
                    if (page.Corners is { } measured)
                    {
                        lastCorners[page.Name] = measured;
                    }

                    // A page reported before its corners were ever measured is left out of the
                    // line.
                    if (!lastCorners.TryGetValue(page.Name, out var corners))
                    {
                        continue;
                    }

                    json.WriteStartObject();
                    json.WriteString("name", page.Name);
                    json.WriteString("status", page.Status.ToString());
                    json.WriteStartArray("corners");
                    foreach (var corner in corners)
                    {
                        json.WriteStartArray();
                        json.WriteNumberValue(Math.Round(corner.X, 2));
                        json.WriteNumberValue(Math.Round(corner.Y, 2));
                        json.WriteEndArray();
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
                // The writer buffers, so it must be flushed before the line end goes straight to
                // the stream; otherwise the line end would land ahead of its object.
                json.Flush();
                file.WriteByte((byte)'\n');
                foreach (var tally in tallies)
                {
                    // Each tally gets one call per frame, also when its page is missing from the
                    // result, because losses are counted from one frame to the next.
                    // ExtendedTracked counts as no pose: Detected, Tracked, ExtendedTracked,
                    // Tracked gives three frames with a pose and one loss.
                    tally.Add(frames, time, result.Pages.Any(p => p.Name == tally.Name && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked));
                }

                frames++;
                // A Utf8JsonWriter accepts a single top-level value, so the next frame's object
                // would throw without this reset.
                json.Reset();
            }
        }

        // Thrown inside the callback of AtomicFile.Replace, so footage without pictures gives no
        // empty report.
        if (frames == 0)
        {
            throw new ContentToolException($"{Capitalised(footage.Description)} holds no readable pictures.");
        }

        return new CheckSummary(frames, tallies);
    }

    /// <summary>
    /// Returns false at the end of the footage. A read error in the middle ends the check instead
    /// of passing for the end, which would give a shortened report.
    /// </summary>
    private static bool ReadNext(RecordedFootage footage, Mat frame, out double time)
    {
        try
        {
            return footage.Read(frame, out time);
        }
        catch (CameraSourceException ex)
        {
            throw new ContentToolException(ex.Message);
        }
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
