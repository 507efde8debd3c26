using System.Numerics;
using System.Text.Json;
using ContentTool.Cli;
using Engine.Storage;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace ContentTool.Checking;

/// <summary>
/// Runs the viewer's recogniser over recorded footage of printed pages, frame after frame with the
/// viewer's settings, and writes what it reported for every frame as one JSON object per line. Given
/// what was really in view, it also scores each page against that.
/// </summary>
internal static class RecognitionCheck
{
    // The camera sources' own default; it only shapes poses, which the report leaves out.
    private const float VerticalFieldOfView = 50f;

    /// <summary>Checks the footage and writes <paramref name="output"/>; on any error nothing is left at that path.</summary>
    /// <param name="expectPath">The CSV of the pages really in view (see <see cref="ExpectedViews"/>), or null.</param>
    /// <param name="progress">Where the frames' progress is shown, if anywhere.</param>
    public static CheckSummary Run(string datasetPath, string cameraPath, string output, string? expectPath = null, WorkProgress? progress = null)
    {
        var target = Path.GetFullPath(output);
        if (Directory.Exists(target))
        {
            throw new ContentToolException($"The output {output} is a folder; name a file such as check.jsonl.");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        TrackingDataset dataset;
        try
        {
            dataset = TrackingDataset.Load(datasetPath);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentToolException(ex.Message);
        }

        if (dataset.Targets.Count == 0)
        {
            throw new ContentToolException($"The tracking dataset {datasetPath} holds no pages.");
        }

        var views = expectPath is null ? null : ExpectedViews.Read(expectPath, dataset.Targets);
        using var footage = CheckFootageReader.Open(cameraPath);
        using var recognizer = Prepare(dataset);
        var shown = dataset.Targets.ToDictionary(t => t.Name, t => t.Source ?? t.Name, StringComparer.Ordinal);
        var tallies = recognizer.PageNames.Select(n => new PageTally(n, shown.GetValueOrDefault(n, n))).ToArray();
        CheckSummary? summary = null;
        Interruption.TrackBeside(target);
        try
        {
            AtomicFile.Replace(target, file => summary = Write(recognizer, footage, file, tallies, views, progress, footage.Frames));
        }
        finally
        {
            progress?.End();
        }

        return summary!;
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

    private static CheckSummary Write(ImageTargetRecognizer recognizer, CheckFootageReader footage, Stream file, PageTally[] tallies, ExpectedViews? views, WorkProgress? progress, int? total)
    {
        var byName = tallies.ToDictionary(t => t.Name, StringComparer.Ordinal);
        progress?.Report(0, total);
        var lastCorners = new Dictionary<string, Vector2[]>(StringComparer.Ordinal);
        var frames = 0;
        using (var json = new Utf8JsonWriter(file))
        using (var frame = new Mat())
        {
            while (footage.Read(frame, out var time))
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
                json.Flush();
                file.WriteByte((byte)'\n');
                Tally(byName, result.Pages.Where(p => p.Status is TrackingStatus.Detected or TrackingStatus.Tracked).Select(p => p.Name).ToHashSet(StringComparer.Ordinal), views, frames, time);
                frames++;
                json.Reset();

                // A container's frame count is its own word, which a cut or damaged video can break.
                if (frames > total)
                {
                    total = null;
                }

                progress?.Report(frames, total);
            }
        }

        if (frames == 0)
        {
            throw new ContentToolException($"{Capitalised(footage.Description)} holds no readable pictures.");
        }

        return new CheckSummary(frames, tallies, footage.Damage);
    }

    /// <summary>
    /// Counts one frame for every page; when what was in view is known, a page reported in a frame it
    /// was not in view counts as taken for each page in view that was not found, unless it was just
    /// coming into view or going (see <see cref="ExpectedViews.Grace"/>).
    /// </summary>
    private static void Tally(Dictionary<string, PageTally> tallies, HashSet<string> posed, ExpectedViews? views, int frame, double time)
    {
        var inView = views?.At(time);
        bool? InView(string page) => inView is null ? null
            : inView.Contains(page) ? true
            : posed.Contains(page) && views!.Near(page, time) ? null
            : false;

        foreach (var tally in tallies.Values)
        {
            tally.Add(frame, time, posed.Contains(tally.Name), InView(tally.Name));
        }

        if (inView is null)
        {
            return;
        }

        foreach (var wrong in posed.Where(p => InView(p) == false && tallies.ContainsKey(p)))
        {
            foreach (var missed in inView.Where(p => !posed.Contains(p)))
            {
                tallies[missed].AddTakenFor(tallies[wrong].Shown);
            }
        }
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
