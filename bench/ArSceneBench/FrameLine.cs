/*
 * Reads the tab-separated frame statistics file into one record per frame, in file order, whose
 * StartMs later decides the phase a frame belongs to.
 */
using System.Globalization;

namespace ArSceneBench;

/// <summary>One line of the Viewer's frame statistics file (see Engine.Diagnostics.FrameStatistics).</summary>
internal sealed record FrameLine(long Frame, double StartMs, double InputMs, double UpdateMs, double TrackingMs, double DrawingMs, double PresentMs, double WorkMs, double AllocatedKb, int Collections, double? PoseAgeMs)
{
    public static IReadOnlyList<FrameLine> ReadFile(string path)
    {
        var lines = new List<FrameLine>();
        foreach (var text in File.ReadLines(path))
        {
            if (text.StartsWith('#') || text.Length == 0)
            {
                continue;
            }

            var f = text.Split('\t');
            if (f.Length < 11)
            {
                // The last line of a run cut short may be half written.
                continue;
            }

            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            // Columns are taken by position: 0 is the frame number, 9 the collections, 10 the pose
            // age. A "-" there becomes null, so the frame is left out of the pose figures instead
            // of counting as 0 ms.
            lines.Add(new FrameLine(
                long.Parse(f[0], CultureInfo.InvariantCulture), D(1), D(2), D(3), D(4), D(5), D(6), D(7), D(8),
                int.Parse(f[9], CultureInfo.InvariantCulture), f[10] == "-" ? null : D(10)));
        }

        return lines;
    }
}
