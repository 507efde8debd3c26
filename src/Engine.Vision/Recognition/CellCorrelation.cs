using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// Correlation of two detail images cell by cell, where the cells that agree least may be left out
/// up to a share of the page's detail: a hand, its shadow or a glare over an edge of the page then
/// costs only the cells it covers, and uneven light counts per cell instead of over the whole page.
/// Where a page's detail lies in a few cells (a logo on blank paper), finding it and weighing it
/// against another page also counts the frame's detail in its blank cells: such a page found from
/// the part it shares with another sheet must agree where it is blank and the frame is not.
/// </summary>
internal static class CellCorrelation
{
    public const int Cells = 4;

    /// <summary>
    /// Of the page's detail (its energy), at most this share may lie in the cells left out when a
    /// followed page is kept: a hand or a sheet over up to 30 % of the page often lies over more than
    /// a quarter of its detail.
    /// </summary>
    public const double DroppedShare = 0.4;

    /// <summary>
    /// The share left out when a page is first found and when two pages are weighed against each other
    /// in one place: pages of one design that differ in a fifth of their face must still differ in
    /// their likeness.
    /// </summary>
    public const double DroppedShareToCompare = 0.25;

    /// <summary>
    /// A page whose detail fills fewer cells than this (counted as the sum of the cells' detail
    /// squared over the sum of their squares) also answers for the frame's detail where it is blank.
    /// Text, photographs and brochure pages spread their detail wider; their blank margins hold the
    /// desk's edge, noise and compression in the frame, which say nothing against them.
    /// </summary>
    public const double FewCells = 8;

    /// <summary>
    /// The detail-weighted mean of the cells' correlations once the worst are left out: up to
    /// <see cref="DroppedShare"/> to let a followed page through, and up to
    /// <see cref="DroppedShareToCompare"/>, with the frame's detail counted where a page's own lies
    /// in a few cells (see <see cref="FewCells"/>), to find a page and weigh it against another; 0
    /// when the page has no detail.
    /// </summary>
    public static (double Pass, double Likeness) Of(Mat page, Mat frame)
    {
        if (page.Size() != frame.Size() || page.Type() != MatType.CV_32FC1 || frame.Type() != MatType.CV_32FC1 || !page.IsContinuous() || !frame.IsContinuous())
        {
            throw new ArgumentException("Both detail images must be whole single-channel float images of one size.");
        }

        var width = page.Width;
        var height = page.Height;
        var t = Pixels(page);
        var f = Pixels(frame);
        var correlation = new double[Cells * Cells];
        var weight = new double[Cells * Cells];
        var seen = new double[Cells * Cells];
        for (var cy = 0; cy < Cells; cy++)
        {
            for (var cx = 0; cx < Cells; cx++)
            {
                double st = 0, sf = 0, stt = 0, sff = 0, stf = 0;
                int x0 = cx * width / Cells, x1 = (cx + 1) * width / Cells, y0 = cy * height / Cells, y1 = (cy + 1) * height / Cells;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        double a = t[(y * width) + x], b = f[(y * width) + x];
                        st += a;
                        sf += b;
                        stt += a * a;
                        sff += b * b;
                        stf += a * b;
                    }
                }

                var n = Math.Max(1, (x1 - x0) * (y1 - y0));
                var pageEnergy = stt - (st * st / n);
                var frameEnergy = sff - (sf * sf / n);
                var cell = (cy * Cells) + cx;
                weight[cell] = Math.Max(0, pageEnergy);
                seen[cell] = Math.Max(0, frameEnergy);
                correlation[cell] = pageEnergy > 1e-6 && frameEnergy > 1e-6 ? (stf - (st * sf / n)) / Math.Sqrt(pageEnergy * frameEnergy) : 0;
            }
        }

        // The pixels were read in place.
        GC.KeepAlive(page);
        GC.KeepAlive(frame);
        return (Mean(correlation, weight, DroppedShare), Mean(correlation, Either(weight, seen), DroppedShareToCompare));
    }

    /// <summary>
    /// The weights to find and compare a page by: its detail's, or where that lies in a few cells, per
    /// cell the larger of its share of the page's detail and of the frame's.
    /// </summary>
    private static double[] Either(double[] page, double[] frame)
    {
        double pageTotal = page.Sum(), squares = page.Sum(p => p * p), frameTotal = frame.Sum();
        if (pageTotal <= 1e-6 || frameTotal <= 1e-6 || pageTotal * pageTotal >= FewCells * squares)
        {
            return page;
        }

        return page.Select((p, c) => Math.Max(p / pageTotal, frame[c] / frameTotal)).ToArray();
    }

    private static double Mean(double[] correlation, double[] weight, double droppedShare)
    {
        var total = weight.Sum();
        if (total <= 1e-6)
        {
            return 0;
        }

        var order = Enumerable.Range(0, correlation.Length).OrderBy(c => correlation[c]).ToArray();
        double dropped = 0, kept = 0, sum = 0;
        var dropping = true;
        foreach (var cell in order)
        {
            if (dropping && dropped + weight[cell] <= droppedShare * total)
            {
                dropped += weight[cell];
                continue;
            }

            dropping = false;
            kept += weight[cell];
            sum += weight[cell] * correlation[cell];
        }

        return kept > 1e-6 ? sum / kept : 0;
    }

    // Read in place: a copy of both images for every look at a page was the recogniser's largest allocation.
    private static unsafe ReadOnlySpan<float> Pixels(Mat image) => new((void*)image.Data, image.Width * image.Height);
}
