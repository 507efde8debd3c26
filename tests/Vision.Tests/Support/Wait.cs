using System.Diagnostics;

namespace Vision.Tests.Support;

/// <summary>Polls for something a background thread will do; the bound only keeps a broken build from hanging the run.</summary>
internal static class Wait
{
    public static bool Until(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return condition();
    }
}
