/*
 * Pins download progress as received bytes over the known length, so 100 of 200 gives 0.5, with 0
 * for an unknown or zero length and 1 once succeeded, even at 0 of 200.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public class DownloadProgressTests
{
    [Theory]
    [InlineData(0UL, 200UL, false, 0f)]
    [InlineData(100UL, 200UL, false, 0.5f)]
    [InlineData(200UL, 200UL, false, 1f)]
    [InlineData(5_000_000_000UL, 10_000_000_000UL, false, 0.5f)]
    [InlineData(123UL, null, false, 0f)]
    [InlineData(0UL, 0UL, false, 0f)]
    [InlineData(123UL, null, true, 1f)]
    [InlineData(0UL, 200UL, true, 1f)]
    public void progress_is_the_share_of_a_known_length_and_one_once_succeeded(ulong received, ulong? length, bool succeeded, float expected)
    {
        Assert.Equal(expected, WebRequest.Progress(received, length, succeeded));
    }
}
