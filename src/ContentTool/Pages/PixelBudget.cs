using System.Globalization;

namespace ContentTool.Pages;

/// <summary>
/// How many pixels the pages being decoded side by side may hold at once, so memory follows the
/// budget rather than the number and size of the pages: a page waits for room before it is decoded,
/// and one larger than the whole budget is decoded alone. The budget is 64 million pixels (256 MB as
/// RGBA), or the number of millions in CONTENT_TOOL_PIXEL_BUDGET.
/// </summary>
internal sealed class PixelBudget
{
    public const string Setting = "CONTENT_TOOL_PIXEL_BUDGET";

    private const long DefaultPixels = 64_000_000;

    private readonly object m_Gate = new();
    private long m_Free;

    public PixelBudget(long pixels)
    {
        Pixels = Math.Max(1, pixels);
        m_Free = Pixels;
    }

    /// <summary>The tool's one budget, shared by every decode of the run.</summary>
    public static PixelBudget Shared { get; } = new(FromEnvironment());

    public long Pixels { get; }

    /// <summary>Holds <paramref name="pixels"/> of the budget until the returned lease is disposed.</summary>
    public Lease Take(long pixels)
    {
        var wanted = Math.Clamp(pixels, 1, Pixels);
        lock (m_Gate)
        {
            while (m_Free < wanted)
            {
                Monitor.Wait(m_Gate);
            }

            m_Free -= wanted;
        }

        return new Lease(this, wanted);
    }

    private static long FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Setting);
        return double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var millions) && millions > 0
            ? (long)(millions * 1_000_000)
            : DefaultPixels;
    }

    private void Give(long pixels)
    {
        lock (m_Gate)
        {
            m_Free += pixels;
            Monitor.PulseAll(m_Gate);
        }
    }

    /// <summary>A share of the budget, given back when disposed.</summary>
    public sealed class Lease(PixelBudget budget, long pixels) : IDisposable
    {
        private int m_Given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_Given, 1) == 0)
            {
                budget.Give(pixels);
            }
        }
    }
}
